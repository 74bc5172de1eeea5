/*
 * Checks when generated content counts as up to date: a small kit is written to a temporary folder
 * and stamped, then one file is changed and the stamp computed again and compared.
 */
using Guida.ContentKit.Build;

namespace Guida.ContentKit.Tests;

public class StampTests
{
    /// <summary>
    /// The last row is a .cs file too, so it shows that the bin folder is left out whatever the
    /// extension.
    /// </summary>
    [Theory]
    [InlineData("Data/Tours/T.json", true)]
    [InlineData("Media/Painter.cs", true)]
    [InlineData("README.md", false)]
    [InlineData("bin/Release/x.cs", false)]
    public void StampChangesWithTheDescriptionAndTheGeneratorOnly(string changed, bool stale)
    {
        var kit = Path.Combine(Path.GetTempPath(), "guida-stamp-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var f in new[] { "Data/Tours/T.json", "Media/Painter.cs", "README.md", "bin/Release/x.cs" })
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(kit, f))!);
                File.WriteAllText(Path.Combine(kit, f), "one");
            }
            var output = Path.Combine(kit, "out");
            Directory.CreateDirectory(Path.Combine(output, "package"));
            Directory.CreateDirectory(Path.Combine(output, "server"));
            // Only Data is passed, yet a change to Media/Painter.cs beside it must count.
            var data = Path.Combine(kit, "Data");
            Stamp.Write(output, Stamp.Compute(data));
            Assert.True(Stamp.IsCurrent(output, Stamp.Compute(data)));

            File.WriteAllText(Path.Combine(kit, changed), "two");
            Assert.Equal(stale, !Stamp.IsCurrent(output, Stamp.Compute(data)));

            // A matching stamp is not enough: without the server folder the output is stale in all
            // four cases.
            Directory.Delete(Path.Combine(output, "server"));
            Assert.False(Stamp.IsCurrent(output, Stamp.Compute(data)));
        }
        finally { Directory.Delete(kit, true); }
    }
}
