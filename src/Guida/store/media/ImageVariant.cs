using Guida.Engine;

namespace Guida;

public partial class GlobalVar
{
    /// <summary>The device's image variant at start-up: DDS, then the force flags in this order (a later
    /// one wins), then the settings when available: JPEG compression on selects JPG, off selects DDS.</summary>
    public static tipoImg ScegliTipoImmagine(bool forcePVR2, bool forceDDS, bool forcePVR4, Config? impostazioni)
    {
        var scelta = tipoImg.DDS;
        if (forcePVR2) scelta = tipoImg.PVR2;
        if (forceDDS) scelta = tipoImg.DDS;
        if (forcePVR4) scelta = tipoImg.PVR4;
        if (impostazioni != null) scelta = impostazioni.JPGCompression ? tipoImg.JPG : tipoImg.DDS;
        return scelta;
    }

    /// <summary>The folder of a tour on the content server that holds its pictures in this variant.</summary>
    public static string CartellaImmaginiServer(tipoImg variante) => variante switch
    {
        tipoImg.PVR2 => "/IMAGEVR/PVR_2/",
        tipoImg.PVR4 => "/IMAGEVR/PVR_4/",
        tipoImg.JPG => "/IMAGEVR/JPG/",
        _ => "/IMAGEVR/",
    };

    /// <summary>A panorama, gallery or 360 picture through the loader of the device's variant.</summary>
    public Texture2D? LoadTextureVariante(string percorso) => currentTexture switch
    {
        tipoImg.DDS => LoadTextureDDS(percorso),
        tipoImg.PVR2 => LoadTexturePVR2(percorso),
        tipoImg.PVR4 => LoadTexturePVR4(percorso),
        _ => LoadTexture(percorso, false),
    };
}
