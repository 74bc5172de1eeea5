/*
 * Tests the two guards around file access: SafePath.Combine, which returns null for a relative
 * path it refuses, and SafeFile, which replaces a file whole or returns false and logs the
 * failure. The write tests work in a fresh temporary folder that is deleted at the end, and list
 * it to show that no helper files remain.
 */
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
        // What counts is where the path ends: a/./b stays inside and is allowed, while a/.. comes
        // back to the root itself and is refused, as is the empty path.
        var result = SafePath.Combine(root, relative);
        Assert.Equal(allowed, result != null);
        // The slash belongs to the check: without it a sibling folder such as root2 would also
        // match.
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
            // The sub folder does not exist yet, so the first write has to create it.
            var target = Path.Combine(dir, "sub", "f.txt");
            Assert.True(SafeFile.WriteAllText(target, "uno"));
            Assert.True(SafeFile.WriteAllText(target, "due"));
            Assert.Equal("due", File.ReadAllText(target));
            Assert.Equal(["f.txt"], Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));

            var blocked = Path.Combine(target, "inside-a-file.txt"); // parent is a file
            Assert.False(SafeFile.WriteAllBytes(blocked, new byte[] { 1 }));
            Assert.True(log.ContainsPart("Cannot write file " + blocked));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void WritersOfTheSameFileDoNotTripOverEachOther()
    {
        var dir = Path.Combine(Path.GetTempPath(), "guida-sf-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var target = Path.Combine(dir, "shared.json");
            // Every text repeats one letter 200,000 times, so a file mixed from two writers would
            // equal none of them.
            var texts = Enumerable.Range(0, 8).Select(i => new string((char)('a' + i), 200_000)).ToArray();
            var results = new bool[texts.Length];
            // Each writer tries five times and stops at its first failure, leaving false in its
            // slot. As a slot belongs to one index, the array needs no lock.
            Parallel.For(0, texts.Length, new ParallelOptions { MaxDegreeOfParallelism = texts.Length },
                i => { for (int n = 0; n < 5 && (results[i] = SafeFile.WriteAllText(target, texts[i])); n++) { } });
            Assert.All(results, Assert.True);
            Assert.Contains(File.ReadAllText(target), texts); // one writer's whole text, never a mix
            Assert.Equal(["shared.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
        }
        finally { Directory.Delete(dir, true); }
    }
}
