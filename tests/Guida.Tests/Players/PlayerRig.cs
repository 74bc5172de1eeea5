/*
 * Prepares what a player test needs: generated audio, fixed settings and a one-tour content folder
 * inside a TestHost. A test builds a PlayerRig, adjusts Modulo, Stazione or G, writes media with
 * Write, and then calls Open or loads the scene itself. Narrations is shared by the whole run,
 * while each rig has its own host and disposes it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Guida.Engine;

namespace Guida.Tests.Players;

/// <summary>Real Ogg Vorbis narrations made once per run with ffmpeg (installed by ./guida).</summary>
static class Narrations
{
    static readonly string Folder = Directory.CreateTempSubdirectory("guida-players-ogg").FullName;
    static readonly ConcurrentDictionary<double, Lazy<byte[]>> Made = new();

    /// <summary>
    /// GetOrAdd may run its factory twice when tests race, but only the stored Lazy is evaluated,
    /// so ffmpeg runs once per length. A failed run is cached too: later calls for that length
    /// rethrow its exception.
    /// </summary>
    public static byte[] Seconds(double length) => Made.GetOrAdd(length, l => new Lazy<byte[]>(() => Make(l))).Value;

    static byte[] Make(double length)
    {
        var path = Path.Combine(Folder, $"tone{length:0.###}.ogg");
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        // The duration is formatted with the invariant culture, so 2.5 reaches ffmpeg as "2.5" and
        // not "2,5" on a machine with a comma locale.
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=8000:duration={length.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
                     "-ac", "1", "-c:a", "libvorbis", "-q:a", "0", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading stderr to its end before waiting keeps ffmpeg from blocking on a full pipe.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(path)) throw new InvalidOperationException("ffmpeg could not make the narration: " + err);
        return File.ReadAllBytes(path);
    }
}

sealed class TestSettings : IPlayerSettingsSource
{
    public Config Settings { get; } = new();
    public string? Testo(string key) => null;
}

/// <summary>A tour "Prova" in a temporary content root with one audio guide station, and the
/// screens a player can go back to, ready to open the audio guide screen.</summary>
sealed class PlayerRig : IDisposable
{
    public const string Tour = "Prova";
    public readonly TestHost Host = new();
    public readonly GlobalVar G;
    public readonly TestSettings Settings = new();
    public readonly string Root;
    public readonly moduloAudioguida Modulo = new()
    {
        FileAudio = "sala1.ogg", FileSrt = "sala1.txt", Titolo = "La torre", Sottotitolo = "Secolo XII",
        TitoloEng = "", SottotitoloEng = "12th century",
    };
    public readonly stazione Stazione = new()
    {
        tipologiaEsperienza = stazione.tipoEsperienza.AUDIOGUIDA, tipologiaPosizione = stazione.tipoPos.QRCODE,
        QRcode = 3, JsonConfigModulo = "sala1.json",
    };

    public static readonly string[] BackScreens = ["Contenuto_Menu", "Contenuto_DIGIT", "Contenuti_AR", "GOOGLE MAP", "TEST_CONTENUTO"];

    /// <param name="viaLingua">read the settings and dictionary from the language manager instead of a test source</param>
    public PlayerRig(bool streamed = false, bool viaLingua = false)
    {
        Root = Host.DataFolder;
        Host.Engine.MakeCurrent();
        if (!viaLingua) Host.Engine.AddService<IPlayerSettingsSource>(Settings);
        G = Singleton<GlobalVar>.Instance;
        G.contenutiPath = Root + "/Contenuti.ini";
        G.contenuto = new ContenutoConfig { nome = Tour };
        G.aggiungiContenuto(1, Tour, "", Tour, "", true, Tour, "");
        // The tour added just above is entry 0; clearing its flag is what makes the player stream
        // the narration instead of expecting it on disk.
        G.Tours.fullDownload[0] = !streamed;
        G.currentTourIndex = 0;
        G.currentStazione = Stazione;
        // The builders are empty: a test only needs the switch to succeed so that Scene reports
        // where the player went.
        foreach (var s in BackScreens) Host.Engine.Scenes.Register(s, _ => { });
    }

    public string TourFolder => Root + "/ContenutiFiles/" + Tour;

    public void Write(string relative, byte[] bytes)
    {
        var path = TourFolder + "/" + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Writes the module and opens the player, stepping until its preparation is over.</summary>
    public GestoreAudioguida Open()
    {
        // The module is saved here, so changes to Modulo or Stazione.JsonConfigModulo must be made
        // before Open.
        G.ScriviModuloAudioguida(Tour, Stazione.JsonConfigModulo, Modulo);
        if (!Host.LoadScene(AudioguidaScreen.SceneName, AudioguidaScreen.Build)) throw new InvalidOperationException("the player did not open");
        Host.Step(3);
        // Single throws unless exactly one player exists, so a duplicate left in the scene fails
        // the test here.
        return Host.Engine.FindAll<GestoreAudioguida>(false).Single();
    }

    public string Scene => Host.Engine.Scenes.activeSceneName;

    public void Dispose() => Host.Dispose();
}
