/*
 * Tests that preferences reach the disk whole and come back, using both the static PlayerPrefs of
 * a running host and separate Preferences objects on the same prefs.json. Changes stay in memory
 * until Save, the end of a frame or shutdown writes them. Reading the file through a new
 * Preferences shows what is really stored, apart from what memory holds.
 */
namespace Guida.Engine.Tests;

public class PreferencesTests
{
    [Fact]
    public void ValuesSurviveARestart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "guida-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes the first host, and so saves, before the second one opens
            // the same folder.
            using (var first = new TestHost(folder))
            {
                PlayerPrefs.SetString("StoreContent", "a|b\n\"c\"");
                PlayerPrefs.SetInt("threadsDownload", 4);
                PlayerPrefs.SetInt("gone", 1);
                PlayerPrefs.DeleteKey("gone");
            } // shutdown saves
            using var second = new TestHost(folder);
            Assert.Equal("a|b\n\"c\"", PlayerPrefs.GetString("StoreContent"));
            Assert.Equal(4, PlayerPrefs.GetInt("threadsDownload"));
            Assert.False(PlayerPrefs.HasKey("gone"));
            Assert.Equal(9, PlayerPrefs.GetInt("missing", 9));
            Assert.Equal("", PlayerPrefs.GetString("threadsDownload")); // one key, one type
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void ACrashBetweenWriteAndRenameLeavesTheOldFile()
    {
        using var host = new TestHost();
        PlayerPrefs.SetInt("k", 1);
        var file = Path.Combine(host.DataFolder, "prefs.json");
        Assert.False(File.Exists(file));
        host.Step(); // the end of the frame writes changed preferences
        var old = File.ReadAllText(file);

        PlayerPrefs.SetInt("k", 2);
        // The hook is static, so it is cleared in the finally block; left set, it would make later
        // writes fail in other tests too.
        SafeFile.BeforeRename = _ => throw new IOException("simulated crash");
        try { Assert.False(PlayerPrefs.Save()); }
        finally { SafeFile.BeforeRename = null; }

        Assert.Equal(old, File.ReadAllText(file));
        var failure = "Cannot write file " + file;
        Assert.True(host.Log.ContainsPart(failure));
        host.Step(); // a failed write is not retried every frame
        Assert.Equal(1, host.Log.Lines.Count(l => l.Text.StartsWith(failure)));
        var reread = new Preferences(file);
        // Memory already holds 2, but the file must still give the last value that was fully
        // written.
        Assert.Equal(1, reread.GetInt("k"));
    }

    [Fact]
    public void ACorruptFileIsMovedAsideAndTheStoreStartsEmpty()
    {
        using var host = new TestHost();
        var file = Path.Combine(host.DataFolder, "prefs.json");
        File.WriteAllText(file, "{ not json");
        var p = new Preferences(file);
        Assert.False(p.HasKey("x"));
        Assert.True(File.Exists(file + ".corrupt"));
        // After the bad file is set aside, the store must be usable and able to save under the
        // normal name.
        p.SetString("x", "y");
        Assert.True(p.Save());
        Assert.Equal("y", new Preferences(file).GetString("x"));
    }
}
