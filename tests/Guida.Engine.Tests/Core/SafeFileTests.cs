namespace Guida.Engine.Tests;

public class SafeFileTests
{
    [Theory]
    [InlineData("a.txt", true)]
    [InlineData("ContenutiFiles/Tour 1/AUDIO/x.ogg", true)]
    [InlineData("a/./b", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("../x", false)]
    [InlineData("a/../../x", false)]
    [InlineData("a/..", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a\\..\\x", false)]
    [InlineData("C:x", false)]
    [InlineData("a\0b", false)]
    [InlineData("a\nb", false)]
    [InlineData("~/x", false)]
    public void CombineRefusesWhatLeavesTheRoot(string relative, bool allowed)
    {
        var root = Path.Combine(Path.GetTempPath(), "root");
        var result = SafePath.Combine(root, relative);
        Assert.Equal(allowed, result != null);
        if (result != null) Assert.StartsWith(Path.GetFullPath(root) + "/", result);
    }

    [Fact]
    public void WritesWholeFilesAndReportsFailure()
    {
        var dir = Path.Combine(Path.GetTempPath(), "guida-sf-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var log = Log.Capture();
        try
        {
            var target = Path.Combine(dir, "sub", "f.txt");
            Assert.True(SafeFile.WriteAllText(target, "uno"));
            Assert.True(SafeFile.WriteAllText(target, "due"));
            Assert.Equal("due", File.ReadAllText(target));
            Assert.False(File.Exists(SafeFile.TempPathFor(target)));

            var blocked = Path.Combine(target, "inside-a-file.txt"); // parent is a file
            Assert.False(SafeFile.WriteAllBytes(blocked, new byte[] { 1 }));
            Assert.True(log.ContainsPart("Cannot write file " + blocked));
        }
        finally { Directory.Delete(dir, true); }
    }
}
