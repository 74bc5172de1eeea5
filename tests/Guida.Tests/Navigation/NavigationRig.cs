/*
 * Gives the navigation tests a tour on disk and a running engine. The constructor makes the engine
 * current, registers the screens, fills the shared GlobalVar and Config, then writes the tour
 * list, the tour's JSON and a module for each station type that has one. Tests then change G,
 * Settings or the files and call Open, which loads a screen and confirms that it stayed. Tours
 * builds a fresh configuration on each call, so a test may alter it before handing it to the rig.
 */
using Guida.Engine;

namespace Guida.Tests.Navigation;

/// <summary>
/// An installed tour "Borgo" in a temporary content root, with the app's screens registered (and the
/// stand-ins for the missing ones), the settings of the language manager, and helpers to make
/// stations and open screens through the engine.
/// </summary>
sealed class NavigationRig : IDisposable
{
    public const string Tour = "Borgo";
    public readonly TestHost Host = new();
    public readonly GlobalVar G;
    /// <summary>
    /// AutoChoseAR is off so that a test which opens the home menu stays there unless it asks for
    /// the jump to the camera.
    /// </summary>
    public readonly Config Settings = new() { AutoChoseAR = false };
    public string Root => Host.DataFolder;
    public string Scene => Host.Engine.Scenes.activeSceneName;

    public NavigationRig(ContenutoConfig? tour = null, int tours = 1)
    {
        // Comes before the singletons and scenes are touched; static calls such as
        // SceneManager.LoadScene name no engine and depend on the current one.
        Host.Engine.MakeCurrent();
        Host.RegisterScreens(typeof(GlobalVar).Assembly);
        PlaceholderScreens.RegisterMissing(Host.Engine.Scenes);
        Singleton<Lingua>.Instance.mConfig = Settings;
        G = Singleton<GlobalVar>.Instance;
        G.contenutiPath = Root + "/Contenuti.ini";
        Directory.CreateDirectory(Root + "/ContenutiConfig");
        Directory.CreateDirectory(TourFolder);
        var config = tour ?? Tours.Borgo();
        for (int i = 0; i < tours; i++)
        {
            // With tours = 3 the list holds Borgo, Borgo1 and Borgo2 with ids 100 to 102. The
            // first alone has a scene to open and, through SaveTour, files on disk.
            string nome = i == 0 ? config.nome : config.nome + i;
            G.aggiungiContenuto(100 + i, nome, i == 0 ? "ContenutoHome" : "", nome, "Provincia " + i, true, nome, "");
        }
        G.ScriviListaContenuti();
        SaveTour(config);
        // Selects the tour as if it had been picked from the list, so a test can open an inner
        // screen directly.
        G.currentTourIndex = 0;
        G.contenuto = config;
    }

    /// <summary>
    /// Built from the Tour constant, whereas SaveTour uses the configuration's nome; the two agree
    /// while that name is "Borgo".
    /// </summary>
    public string TourFolder => Root + "/ContenutiFiles/" + Tour;

    /// <summary>
    /// Writes to disk and leaves G.contenuto as it is. Saving again overwrites the files of the
    /// same names.
    /// </summary>
    public void SaveTour(ContenutoConfig c)
    {
        File.WriteAllBytes(Root + "/ContenutiConfig/" + c.nome, JsonCodec.EncodeUtf8(c));
        Directory.CreateDirectory(Root + "/ContenutiFiles/" + c.nome);
        foreach (var s in c.stazioni) WriteModule(c.nome, s);
    }

    /// <summary>Writes a module of the station's type titled after its number.</summary>
    public void WriteModule(string tour, stazione s)
    {
        string t = "Stazione " + s.QRcode;
        byte[]? m = s.tipologiaEsperienza switch
        {
            stazione.tipoEsperienza.AR => JsonCodec.EncodeUtf8(new moduloAR { Titolo = t }),
            stazione.tipoEsperienza.VR => JsonCodec.EncodeUtf8(new moduloVR { Titolo = t, TitoloEng = "Station " + s.QRcode }),
            stazione.tipoEsperienza.AUDIOGUIDA => JsonCodec.EncodeUtf8(new moduloAudioguida { Titolo = t }),
            stazione.tipoEsperienza.GALLERIA => JsonCodec.EncodeUtf8(new moduloGalleria { Titolo = t }),
            stazione.tipoEsperienza.FOTO360 => JsonCodec.EncodeUtf8(new moduloFoto360 { Titolo = t }),
            stazione.tipoEsperienza.VIDEO => JsonCodec.EncodeUtf8(new moduloVideo { Titolo = t }),
            _ => null,
        };
        // A station of type NONE, such as number 7 in Borgo, or one with an empty module name gets
        // no file.
        if (m == null || s.JsonConfigModulo.Length == 0) return;
        File.WriteAllBytes(Root + "/ContenutiFiles/" + tour + "/" + s.JsonConfigModulo, m);
    }

    public void Write(string relative, string text)
    {
        var p = Root + "/" + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    /// <summary>Opens a screen by name as the app does and runs its first frames.</summary>
    public void Open(string scene, int frames = 2)
    {
        Host.Engine.MakeCurrent();
        SceneManager.LoadScene(scene);
        Host.Step(frames);
        // Fails at once if the screen has moved on within the given frames, so later checks do not
        // run against another scene. A redirect that takes longer passes here and is seen by the
        // test's own steps.
        if (Scene != scene) throw new InvalidOperationException($"{scene} did not open (now {Scene})");
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Tours to play with.</summary>
static class Tours
{
    /// <summary>
    /// The default module name joins number and type, so the two stations numbered 2 get separate
    /// files. Passing an empty string, unlike null, gives a station without a module.
    /// </summary>
    public static stazione S(int qr, stazione.tipoEsperienza tipo, string sezione, stazione.tipoPos pos = stazione.tipoPos.QRCODE, string? modulo = null) =>
        new() { QRcode = qr, tipologiaEsperienza = tipo, nomePulsante = sezione, tipologiaPosizione = pos, JsonConfigModulo = modulo ?? $"mod_{qr}_{(int)tipo}.json" };

    /// <summary>Two sections, an introduction, one station of every kind, a GPS station, a number used twice.</summary>
    public static ContenutoConfig Borgo() => new()
    {
        nome = NavigationRig.Tour, nomeEng = "Village",
        pulsantiQRCODE = ["Porta", "Chiesa"], pulsantiQRCODEEng = ["Gate", "Church"],
        stazioni =
        [
            S(9999, stazione.tipoEsperienza.VR, ""),
            S(1, stazione.tipoEsperienza.AUDIOGUIDA, "Porta"),
            S(2, stazione.tipoEsperienza.VR, "Porta"),
            S(3, stazione.tipoEsperienza.GALLERIA, "Chiesa"),
            S(4, stazione.tipoEsperienza.FOTO360, ""),
            S(5, stazione.tipoEsperienza.VIDEO, "NONE"),
            S(6, stazione.tipoEsperienza.AR, "Chiesa"),
            S(7, stazione.tipoEsperienza.NONE, "Porta"),
            S(8, stazione.tipoEsperienza.VR, "Porta", stazione.tipoPos.GPS),
            S(2, stazione.tipoEsperienza.GALLERIA, "Porta"),
        ],
        Targets =
        [
            new targetAR { FileJsonModulo = "mod_6_0.json", FileTarget = "t6.jpg" },
            new targetAR { FileJsonModulo = "mod_1_2.json", FileTarget = "t1.jpg" },
            new targetAR { FileJsonModulo = "nessuno.json", FileTarget = "tx.jpg" },
        ],
    };
}
