using System.Collections;
using Guida.Engine;
using WebRequest = Guida.Engine.WebRequest;

namespace Guida;

// The catalog client: catalog load and its saved copy, tour registration, icons, configuration
// update check.
public partial class GlobalVar
{
    public const string StoreContentKey = "StoreContent";
    public const int TentativiCatalogo = 30;
    /// <summary>Longest wait for one catalog attempt, in seconds.</summary>
    public const float LimiteTentativoCatalogo = 5f;

    /// <summary>The catalog (null until one is loaded or read from the saved copy).</summary>
    public contenutoStore? contenutiStore;

    /// <summary>Starts the catalog load: from the server when it answered at start-up, else from the
    /// saved copy. False when neither is possible.</summary>
    public bool CaricaStoreList()
    {
        if (string.IsNullOrEmpty(contenutiPath))
        {
            Log.Error("contenutiPath non inizializzato!");
            return false;
        }
        if (Connected)
        {
            StartCoroutine(CaricaStoreListCor(ReaderUser, ReaderPassword, showDebugTours));
            return true;
        }
        if (PlayerPrefs.HasKey(StoreContentKey))
        {
            if (JsonCodec.TryDecode<contenutoStore>(PlayerPrefs.GetString(StoreContentKey), out var saved, out var error))
            {
                contenutiStore = saved;
                return true;
            }
            Log.Error("The saved StoreContent cannot be read: " + error);
            return false;
        }
        Log.Error("Offline and can't find any saved StoreContent!");
        return false;
    }

    /// <summary>The catalog load: up to 30 attempts at once after transport errors, each waiting at
    /// most 5 s; a timed-out attempt ends the load.</summary>
    public IEnumerator CaricaStoreListCor(string mReaderUser, string mReaderPass, bool debug)
    {
        isUpdatingStore = true;
        var url = ServerApi.CatalogUrl(debug);
        int left = TentativiCatalogo;
        WebForm Form() => new WebForm().AddField("ReaderUserPost", mReaderUser).AddField("ReaderPassPost", mReaderPass);
        while (true)
        {
            var www = ServerApi.Send(WebRequest.Post(url, Form()));
            float waited = 0;
            while (!www.isDone && waited < LimiteTentativoCatalogo)
            {
                yield return new WaitForSeconds(0.1f);
                waited += 0.1f;
            }
            if (!www.isDone)
            {
                www.Abort();
                Log.Error("TIMEOUT!!");
                isUpdatingStore = false;
                yield break;
            }
            if (www.isNetworkError || www.isHttpError)
            {
                left--;
                Log.Error(www.error ?? "request failed");
                Log.Error("RETRY LEFT: " + left);
                if (left > 0) continue;
                Log.Error("Unable to get store list. Check your connection");
                isUpdatingStore = false;
                yield break;
            }
            var answer = www.text;
            Log.Warning("dataString: " + answer);
            if (CatalogRecords.IsErrorAnswer(answer))
            {
                Log.Error(answer);
                isUpdatingStore = false;
                yield break;
            }
            var records = CatalogRecords.Parse(answer);
            var store = CatalogRecords.ToStore(records);
            markersContenuti.Clear();
            for (int i = 0; i < store.Count; i++)
            {
                markersContenuti[store.Nome[i]] = store.posGPS[i];
                if (ScaricaIcona(store.IconaID[i])) store.Icona[i] = LoadIcona(store.IconaID[i], false);
                else Log.Error("Unable to download icon " + store.id[i]);
            }
            contenutiStore = store;
            PlayerPrefs.SetString(StoreContentKey, JsonCodec.Encode(store));
            PlayerPrefs.Save();
            isUpdatingStore = false;
            yield break;
        }
    }

    /// <summary>Registers every catalog tour in the known-tours list (tours already known stay as they
    /// are), writes the list, then checks each installed tour's configuration against the server so
    /// that updates are found.</summary>
    public IEnumerator RegistraContenutiStore(string url)
    {
        if (!Connected)
        {
            Log.Error("Not connected!");
            yield break;
        }
        string? answer = null;
        yield return ServerApi.PostReaderWithRetries(url, TentativiCatalogo, LogLevel.Warning, a => answer = a);
        if (answer == null)
        {
            Log.Error("Unable to register the catalog's tours. Check your connection");
            yield break;
        }
        Log.Warning("dataString: " + answer);
        if (CatalogRecords.IsErrorAnswer(answer))
        {
            Log.Error(answer);
            yield break;
        }
        foreach (var r in CatalogRecords.Parse(answer))
        {
            if (checkIfContenutoExist(r.Field(1))) continue;
            aggiungiContenuto(r.Id, r.Field(1), r.Field(13), r.Field(14), r.Field(2), false, r.Field(10), r.Field(12));
        }
        ScriviListaContenuti();
        yield return VerificaAggiornamentiInstallati();
    }

    /// <summary>Checks the configuration of every installed tour against the server's copy, one per
    /// frame; the current tour is the same afterwards as before.</summary>
    IEnumerator VerificaAggiornamentiInstallati()
    {
        var t = Tours;
        if (t == null) yield break;
        var previous = contenuto;
        bool changed = false;
        for (int i = 0; i < t.ContenutiName.Length; i++)
        {
            if (i >= t.ContenutiScaricato.Length || !t.ContenutiScaricato[i]) continue;
            var url = i < t.ContenutiPercorso.Length ? t.ContenutiPercorso[i] : "";
            if (string.IsNullOrEmpty(url)) continue;
            bool before = i < t.needUpdate.Length && t.needUpdate[i];
            ScaricaContenutoConfig(url);
            changed |= before != (i < t.needUpdate.Length && t.needUpdate[i]);
            yield return null;
        }
        contenuto = previous;
        if (changed) ScriviListaContenuti();
    }

    /// <summary>Fetches the icons of a tour being registered when they are missing.</summary>
    partial void ScaricaIconeMancanti(int ID)
    {
        if (Connected) ScaricaIcona(ID);
    }

    /// <summary>Makes sure the icon and the cover of a tour are on the device (waits for the downloads).</summary>
    public bool ScaricaIcona(int numeroIcona)
    {
        var root = ContentRoot;
        if (root == null || !Connected) return false;
        var dirPath = root + "/Icone/";
        Log.Info("dirPath=" + dirPath);
        if (!CreaCartella(dirPath)) return false;
        var icona = dirPath + numeroIcona + ".png";
        if (File.Exists(icona))
        {
            Log.Warning("Icona gia scaricata");
            return true;
        }
        var urlIcona = ServerApi.Url("icon2/" + numeroIcona + ".png");
        Log.Info("urlIcona=" + urlIcona);
        var www = ServerApi.SendAndWait(ServerApi.WithUserAgent(WebRequest.Get(urlIcona)));
        if (www.isNetworkError || www.isHttpError)
        {
            Log.Error("Icon download error\n" + www.error);
            return false;
        }
        if (!SafeFile.WriteAllBytes(icona, www.data)) return false;
        var copertina = dirPath + numeroIcona + "_Copertina.jpg";
        if (File.Exists(copertina))
        {
            Log.Info("Icona gia scaricata");
            return true;
        }
        var urlCopertina = ServerApi.Url("icon2/" + numeroIcona + "_Copertina.jpg");
        Log.Info("urlICopertina=" + urlCopertina);
        www = ServerApi.SendAndWait(ServerApi.WithUserAgent(WebRequest.Get(urlCopertina)));
        if (www.isNetworkError || www.isHttpError)
        {
            Log.Error("Copertina download error\n" + www.error);
            return false;
        }
        return SafeFile.WriteAllBytes(copertina, www.data);
    }

    /// <summary>The catalog name of the tour with that icon number, or "".</summary>
    public string getNomeStoreByIcon(int idIcon)
    {
        var s = contenutiStore;
        if (s == null) return "";
        for (int i = 0; i < s.IconaID.Length && i < s.Nome.Length; i++)
            if (s.IconaID[i] == idIcon) return s.Nome[i];
        return "";
    }

    /// <summary>Fetches a tour configuration from the server. A new one is saved; for one already on the
    /// device the server copy is kept beside it as "_NEW" and the tour is marked for update when the
    /// server's version is higher.</summary>
    public bool ScaricaContenutoConfig(string url)
    {
        Log.Info("Downloading new ContenutoConfig url: " + url);
        var root = ContentRoot;
        if (root == null || !Connected) return false;
        var assoluto = Assoluto(url);
        if (assoluto == null)
        {
            Log.Error("ContenutoConfig download error\nonly web addresses are fetched: " + StoreNames.Show(url));
            return false;
        }
        url = assoluto;
        var nome = UltimoComponente(url);
        if (!StoreNames.IsPlain(nome, "configuration file name")) return false;
        var folder = root + "/ContenutiConfig/";
        if (!CreaCartella(folder)) return false;
        var path = folder + nome;
        bool existed = File.Exists(path);
        if (existed) Log.Warning("ContenutoConfig gia scaricato.");
        var www = ServerApi.SendAndWait(ServerApi.WithUserAgent(WebRequest.Get(url)));
        if (www.isNetworkError || www.isHttpError)
        {
            Log.Error("ContenutoConfig download error\n" + www.error);
            return false;
        }
        if (!existed)
        {
            if (!SafeFile.WriteAllBytes(path, www.data)) return false;
            Log.Info("ContenutoConfig " + nome + " downloaded!");
            return true;
        }
        var installed = LeggiContenutoConfig(nome);
        if (!JsonCodec.TryDecode<ContenutoConfig>(www.data, out var received, out var error))
        {
            Log.Error("ContenutoConfig " + nome + " from the server cannot be read: " + error);
            return false;
        }
        SafeFile.WriteAllBytes(path + "_NEW", www.data);
        if (installed == null) return true;
        int index = findContenuto(installed.nome);
        if (index < 0) return true;
        var t = Tours;
        if (t.needUpdate.Length <= index) Array.Resize(ref t.needUpdate, t.ContenutiName.Length);
        if (installed.versione >= received.versione)
        {
            t.needUpdate[index] = false;
            return true;
        }
        Log.Error("Contenuto " + installed.nome + " deve essere aggiornato!\nVersione corrente: " + installed.versione +
                  " - nVersione attuale: " + received.versione);
        needUpdateList ??= new List<int>();
        if (!needUpdateList.Contains(index)) needUpdateList.Add(index);
        t.needUpdate[index] = true;
        return true;
    }

    /// <summary>A web URL as given, a relative one under the server's base URL; null for any other
    /// scheme (a catalog path must not make the app read local files).</summary>
    static string? Assoluto(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || url.StartsWith('/')) return ServerApi.Url(url);
        return u.Scheme is "http" or "https" ? url : null;
    }

    static string UltimoComponente(string url)
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var u) ? Uri.UnescapeDataString(u.AbsolutePath) : url;
        int cut = path.LastIndexOf('/');
        return cut < 0 ? path : path[(cut + 1)..];
    }

    static bool CreaCartella(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot create folder {path}: {e.Message}");
            return false;
        }
    }
}
