using Guida.Engine;

namespace Guida.ContentKit.Tests;

public class NarrationDecodeTests
{
    /// <summary>Every narration the app can meet decodes through the app's own loader, and in bounded
    /// time: a decoder that loops forever on a valid file would freeze the player.</summary>
    [Fact]
    public async Task EveryGeneratedNarrationDecodesThroughTheAppsLoader()
    {
        var package = RepositoryPaths.Content("package");
        var server = RepositoryPaths.Content("server");
        Assert.True(package != null && Directory.Exists(package), "run ./guida content build first");
        // The server folder holds every tour (the package's Calvessa too); the package alone otherwise.
        var root = server != null && Directory.Exists(server) ? server : package!;
        var files = Directory.EnumerateFiles(root, "*.ogg", SearchOption.AllDirectories).ToList();
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            var decode = Task.Run(() => AudioClip.LoadOgg(f));
            var first = await Task.WhenAny(decode, Task.Delay(TimeSpan.FromSeconds(60)));
            Assert.True(first == decode, "decoding did not finish: " + f);
            var clip = await decode;
            Assert.NotNull(clip);
            Assert.True(clip!.length > 1, f);
        }
    }
}
