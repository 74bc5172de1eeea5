/*
 * Keeps mConfig and the settings file in step. LeggiConfig loads the file or falls back to
 * defaults, resets settings whose version differs, and then derives GlobalVar.currentTexture from
 * the loaded file's JPGCompression. InitApp runs it before LeggiDB, so on the first start DB is
 * still null during the writes made here.
 */
using Guida.Engine;

namespace Guida;

// The settings file "Config.ini": read, upgraded when outdated, written whole after each change.
public partial class Lingua
{
    /// <summary>
    /// Compared for inequality, not order: a file holding "7" or "9" is reset alike. Changing this
    /// value therefore makes the next start reset the settings listed in LeggiConfig and remove the
    /// installed tours.
    /// </summary>
    public const string VersioneConfig = "8";

    public void LeggiConfig()
    {
        if (percorspConfig.Length == 0) SetPaths();
        Log.Info("percorspDB: " + percorspDB);
        Log.Info("percorspConfig: " + percorspConfig);

        if (!File.Exists(percorspConfig))
        {
            mConfig = new Config { currentLingua = Config.LinguaAPP.ITA, configVersion = VersioneConfig };
            ScriviConfig();
            return;
        }

        // Stays null when reading throws or decoding yields nothing; both cases end in the
        // defaults below.
        Config? letto = null;
        try
        {
            if (!JsonCodec.TryDecode<Config>(File.ReadAllText(percorspConfig), out letto, out var error))
                Log.Error($"Cannot decode {percorspConfig}: {error}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read {percorspConfig}: {e.Message}");
        }
        // These defaults already carry VersioneConfig, so the version check that follows does not
        // fire and the tours stay.
        if (letto == null)
        {
            // An unreadable file is replaced by the defaults; the installed tours are kept, since
            // nothing says their pictures are in another variant.
            mConfig = new Config { currentLingua = Config.LinguaAPP.ITA, configVersion = VersioneConfig };
            ScriviConfig();
        }
        else mConfig = letto;

        if (mConfig.configVersion != VersioneConfig)
        {
            Log.Error("OLD CONFIG... UPDATING");
            mConfig.currentLingua = Config.LinguaAPP.ITA;
            mConfig.playSpeed = 1;
            mConfig.raggioGPS = 10;
            mConfig.intervalloGPS = 2;
            mConfig.JPGCompression = true;
            mConfig.TexturePreload = false;
            mConfig.AutoOrientVR = true;
            mConfig.showImageOffsetMenu = false;
            mConfig.compassFiltering = 3;
            mConfig.configVersion = VersioneConfig;
            mConfig.showARDebug = false;
            mConfig.targetAR1024 = false;
            mConfig.AutoChoseAR = true;
            ScriviConfig();
            Singleton<GlobalVar>.Instance.cancellaContenutiInstallati();
        }

        Singleton<GlobalVar>.Instance.currentTexture = mConfig.JPGCompression ? GlobalVar.tipoImg.JPG : GlobalVar.tipoImg.DDS;
    }

    /// <summary>
    /// Returns whether the settings file was written. repairDB may replace a mismatched English
    /// list with the Italian one, but only in memory, as the dictionary file is not written here.
    /// </summary>
    public bool ScriviConfig()
    {
        if (percorspConfig.Length == 0) SetPaths();
        // The dictionary check runs before every settings write (its result does not stop the write).
        if (DB != null) repairDB();
        mConfig ??= new Config { configVersion = VersioneConfig };
        return SafeFile.WriteAllText(percorspConfig, JsonCodec.Encode(mConfig));
    }

    /// <summary>
    /// The language must be set before AggiornaLingua, which reads it from mConfig to pick each
    /// text. Without a dictionary nothing is relabelled, yet the choice is still saved.
    /// </summary>
    public void cambiaLingua(Config.LinguaAPP linguaTesto)
    {
        mConfig ??= new Config { configVersion = VersioneConfig };
        mConfig.currentLingua = linguaTesto;
        AggiornaLingua();
        ScriviConfig();
    }
}
