/*
 * Prepares the store for a test in a fixed order: engine host, deployment settings, singleton,
 * content path. The file helpers then work relative to the host's data folder, and disposal goes
 * to the host.
 */
using Guida.Engine;

namespace Guida.Tests.Store;

/// <summary>A headless engine with a fresh data folder as content root, a known cipher key and the
/// store singleton; its log capture sees the lines of this engine only.</summary>
sealed class StoreHost : IDisposable
{
    /// <summary>
    /// The 32 hex digits give 16 bytes, the length of an AES-128 key.
    /// </summary>
    public static readonly byte[] Key = Convert.FromHexString("2b7e151628aed2a6abf7158809cf4f3c");
    public static readonly byte[] Iv = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");

    public readonly TestHost Host;
    public readonly GlobalVar G;
    public string Root => Host.DataFolder;
    public LogCapture Log => Host.Log;

    public StoreHost(bool withKey = true, string? dataFolder = null)
    {
        Host = new TestHost(dataFolder);
        // Settings are applied on both branches, so a host built without a key does not inherit
        // one from an earlier host.
        GlobalVar.UseDeployment(withKey ? new DeploymentSettings { AesKey = Key, AesIv = Iv } : new DeploymentSettings());
        G = Singleton<GlobalVar>.Instance;
        G.contenutiPath = Root + "/Contenuti.ini";
    }

    public string PathOf(string relative) => Path.Combine(Root, relative);

    public void Write(string relative, string text)
    {
        var p = PathOf(relative);
        // WriteAllText does not create folders, so a path such as Icone/8.png needs its parent
        // made first.
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    public void Write(string relative, byte[] bytes)
    {
        var p = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    public string Read(string relative) => File.ReadAllText(PathOf(relative));

    public bool Logged(LogLevel level, string text) => Log.Contains(level, text);

    public void Dispose() => Host.Dispose();
}
