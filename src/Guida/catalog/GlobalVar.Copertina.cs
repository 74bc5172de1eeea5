using System.Globalization;
using System.Text;
using Guida.Engine;
using WebRequest = Guida.Engine.WebRequest;

namespace Guida;

// The home-page cover: "Copertina.txt" (version, title, subtitle) and "SfondoHome.jpg".
public partial class GlobalVar
{
    const string CoverText = "Copertina.txt", CoverPicture = "SfondoHome.jpg";

    /// <summary>Refreshes the home cover: the server's picture when its version is newer than the local
    /// one, the local picture otherwise (and always when offline).</summary>
    public void UpdateCopertina()
    {
        var root = ContentRoot;
        if (root == null) return;
        var testo = root + "/" + CoverText;
        var foto = root + "/" + CoverPicture;
        if (Connected)
        {
            Log.Info("dirPath=" + root);
            var online = leggiCopertinaConfigOnline();
            int versioneServer = -1;
            string titolo = "", sottotitolo = "";
            if (online != null)
            {
                versioneServer = online.Length > 0 && int.TryParse(online[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : -1;
                titolo = online.Length > 1 ? online[1] : "";
                sottotitolo = online.Length > 2 ? online[2] : "";
            }
            if (File.Exists(testo))
            {
                LeggiCopertinaLocale(testo);
                if (File.Exists(foto) && homepageVersion >= versioneServer)
                {
                    homePageSprite = LoadCopertina();
                    return;
                }
            }
            if (downloadCopertina())
            {
                homePageSprite = LoadCopertina();
                homepageVersion = versioneServer;
                titoloHomePage = titolo;
                sottotitoloHomepage = sottotitolo;
                SafeFile.WriteAllText(testo, homepageVersion.ToString(CultureInfo.InvariantCulture) + "\n" + titoloHomePage + "\n" + sottotitoloHomepage + "\n");
            }
            return;
        }
        if (File.Exists(testo))
        {
            homePageSprite = LoadCopertina();
            LeggiCopertinaLocale(testo);
        }
    }

    void LeggiCopertinaLocale(string file)
    {
        var righe = leggiCopertinaConfig(file);
        if (righe == null) return;
        homepageVersion = righe.Length > 0 && int.TryParse(righe[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : -1;
        titoloHomePage = righe.Length > 1 ? righe[1] : "";
        sottotitoloHomepage = righe.Length > 2 ? righe[2] : "";
    }

    /// <summary>The server's cover text as lines (empty lines dropped), or null when it cannot be fetched.</summary>
    public string[]? leggiCopertinaConfigOnline()
    {
        var www = ServerApi.SendAndWait(WebRequest.Get(ServerApi.Url("DLC/" + CoverText)));
        if (www.isNetworkError || www.isHttpError)
        {
            Log.Error("Unable to download file list!.\n" + www.error);
            return null;
        }
        return Righe(www.text);
    }

    /// <summary>A local cover text as lines (empty lines dropped), or null when it is missing.</summary>
    public string[]? leggiCopertinaConfig(string file)
    {
        if (!File.Exists(file))
        {
            Log.Error(file + " non trovato!");
            return null;
        }
        var bytes = StoreNames.ReadBytes(file);
        return bytes == null ? null : Righe(WebRequest.DecodeUtf8(bytes));
    }

    static string[] Righe(string text) =>
        text.Split(["\r\n", "\r", "\n"], StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Replaces the local cover picture with the server's; the old one is deleted first.</summary>
    public bool downloadCopertina()
    {
        var root = ContentRoot;
        if (root == null) return false;
        var foto = root + "/" + CoverPicture;
        StoreNames.Delete(foto);
        var url = ServerApi.Url("DLC/" + CoverPicture);
        Log.Info("url copertina=" + url);
        var www = ServerApi.SendAndWait(ServerApi.WithUserAgent(WebRequest.Get(url)));
        if (www.isNetworkError || www.isHttpError)
        {
            Log.Error("Copertina download error\n" + www.error);
            return false;
        }
        return SafeFile.WriteAllBytes(foto, www.data);
    }
}
