/*
 * Holds the app's settings as a plain record whose field initialisers are the defaults: JsonCodec
 * starts from a new instance, so a key absent from the text leaves its initial value standing.
 */
namespace Guida;

/// <summary>The app settings ("Config.ini").</summary>
public class Config
{
    public enum LinguaAPP { ITA = 0, ENG = 1 }

    public LinguaAPP currentLingua = LinguaAPP.ITA;
    public float playSpeed = 1;
    public float raggioGPS = 10;
    public float intervalloGPS = 2;
    public bool JPGCompression = true;
    public bool TexturePreload = false;
    public bool AutoOrientVR = true;
    public bool showImageOffsetMenu = false;
    public bool showARDebug = false;
    public float compassFiltering = 3;
    public string configVersion = "7";
    public bool targetAR1024 = false;
    public bool AutoChoseAR = true;
}
