/*
 * Gives the language tests one object that owns a TestHost, writes and reads files in its data and
 * package folders, and reaches the GlobalVar and Lingua singletons. Tests write their files first
 * and start the language manager afterwards. Passing the same folders to two hosts in turn
 * imitates a second start of the app.
 */
using Guida.Engine;

namespace Guida.Tests.Language;

/// <summary>A headless engine whose data folder is the content root, with the language manager and
/// the store, and a package folder of its own for the preinstalled copy.</summary>
sealed class LinguaHost : IDisposable
{
    public readonly TestHost Host;
    public readonly string Package;
    public GlobalVar G => Singleton<GlobalVar>.Instance;
    public Lingua L => Singleton<Lingua>.Instance;
    public string Data => Host.DataFolder;
    public LogCapture Log => Host.Log;

    /// <summary>
    /// True only when the constructor chose the package folder; one passed in is left for the
    /// caller to delete.
    /// </summary>
    readonly bool ownsPackage;

    public LinguaHost(string? dataFolder = null, string? package = null, string version = "1.0")
    {
        ownsPackage = package == null;
        Package = package ?? Path.Combine(Path.GetTempPath(), "guida-pkg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Package);
        Host = new TestHost(dataFolder, Package, b => b.Options = b.Options with { Version = version });
        // Has to follow the creation of Host, because Data is read from it.
        G.contenutiPath = Data + "/Contenuti.ini";
    }

    public string DataFile(string r) => Path.Combine(Data, r);

    public void Write(string relative, string text, bool inPackage = false)
    {
        var p = Path.Combine(inPackage ? Package : Data, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    public void WriteDB(params (string id, string ita, string eng)[] entries)
    {
        var db = new LimguaDB();
        // One item goes into each list per entry, so an index means the same key in all three;
        // repeated ids are kept in order.
        foreach (var (id, ita, eng) in entries) { db.ID.Add(id); db.TestITA.Add(ita); db.TestENG.Add(eng); }
        Write("DBLingua.ini", JsonCodec.Encode(db));
    }

    public Config ReadConfigFile() => JsonCodec.Decode<Config>(File.ReadAllText(DataFile("Config.ini")))!;

    public void Dispose()
    {
        Host.Dispose();
        if (ownsPackage) try { Directory.Delete(Package, true); } catch (IOException) { }
    }
}
