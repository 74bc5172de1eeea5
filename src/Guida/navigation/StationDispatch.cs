using Guida.Engine;

namespace Guida;

/// <summary>
/// The one step every way into a station ends in: the station in <see cref="GlobalVar.currentStazione"/>
/// gets its index, its module file is read into the slot of its experience type (the other slots are
/// emptied) and the player's screen is loaded. A station without an experience does nothing.
/// </summary>
public static class StationDispatch
{
    /// <summary>The player screen of an experience type; null for <c>NONE</c>.</summary>
    public static string? ScenaDelTipo(stazione.tipoEsperienza tipo) => tipo switch
    {
        stazione.tipoEsperienza.AR => "TestBundle",
        stazione.tipoEsperienza.VR => "Contenuti_VR",
        stazione.tipoEsperienza.AUDIOGUIDA => "Contenuti_Audioguida",
        stazione.tipoEsperienza.GALLERIA => "Contenuti_Galleria",
        stazione.tipoEsperienza.FOTO360 => "Contenuti_FOTO360",
        stazione.tipoEsperienza.VIDEO => "Contenuti_Video",
        _ => null,
    };

    /// <summary>Every player screen a dispatch can load.</summary>
    public static readonly string[] PlayerScreens =
        ["TestBundle", "Contenuti_VR", "Contenuti_Audioguida", "Contenuti_Galleria", "Contenuti_FOTO360", "Contenuti_Video"];

    /// <summary>Dispatches the current station; returns the screen asked for, or null when nothing happens.</summary>
    public static string? Apri(GlobalVar g)
    {
        var s = g.currentStazione;
        if (s == null)
        {
            Log.Error("currentStazione==null");
            return null;
        }
        var scena = ScenaDelTipo(s.tipologiaEsperienza);
        if (scena == null)
        {
            Log.Info("Stazione senza esperienza: " + s.JsonConfigModulo);
            return null;
        }
        var stazioni = g.contenuto?.stazioni ?? [];
        g.currentStazioneIndex = Array.IndexOf(stazioni, s);
        LeggiModulo(g, s);
        SceneManager.LoadScene(scena);
        return scena;
    }

    /// <summary>Reads the station's module into the slot of its type and empties the other five.</summary>
    public static void LeggiModulo(GlobalVar g, stazione s)
    {
        string tour = g.contenuto?.nome ?? "", file = s.JsonConfigModulo;
        var t = s.tipologiaEsperienza;
        g.currentARMod = t == stazione.tipoEsperienza.AR ? g.LeggiModuloAR(tour, file) : null;
        g.currentVRmod = t == stazione.tipoEsperienza.VR ? g.LeggiModuloVR(tour, file) : null;
        g.currentAudioGuidaMod = t == stazione.tipoEsperienza.AUDIOGUIDA ? g.LeggiModuloAudioguida(tour, file) : null;
        g.currentGalleriaMod = t == stazione.tipoEsperienza.GALLERIA ? g.LeggiModuloGalleria(tour, file) : null;
        g.currentFoto360Mod = t == stazione.tipoEsperienza.FOTO360 ? g.LeggiModuloFoto360(tour, file) : null;
        g.currentVideoMod = t == stazione.tipoEsperienza.VIDEO ? g.LeggiModuloVideo(tour, file) : null;
    }
}
