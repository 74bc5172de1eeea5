using System.Collections;
using Guida.Engine;

namespace Guida;

// The store's part in the language and settings logic: the server dictionary and the removal of
// every installed tour when the settings are reset.
public partial class GlobalVar
{
    /// <summary>How long start-up waits for the server dictionary before keeping the local one.</summary>
    public const double UpdateLinguaTimeout = 15;

    /// <summary>Downloads the server's dictionary into "DBLingua.ini", waiting for the answer
    /// (at most <see cref="UpdateLinguaTimeout"/> seconds). False when not connected or on failure;
    /// the local dictionary then stays as it was.</summary>
    public bool updateLingua()
    {
        var request = RichiestaLingua();
        if (request == null) return false;
        request.WaitUntilDone();
        return SalvaLingua(request);
    }

    /// <summary>The same as <see cref="updateLingua"/> as a task polled once per frame.</summary>
    public IEnumerator updateLinguaCor(Action<bool> done)
    {
        var request = RichiestaLingua();
        if (request == null) { done(false); yield break; }
        while (!request.isDone) yield return null;
        done(SalvaLingua(request));
    }

    WebRequest? RichiestaLingua()
    {
        if (ContentRoot == null || !Connected || urlBaseContenuti.Length == 0) return null;
        var request = WebRequest.Get(urlBaseContenuti + "DBLingua.txt");
        request.timeout = UpdateLinguaTimeout;
        ServerApi.Send(request); // tracked, so a simulated clock waits for the answer
        return request;
    }

    bool SalvaLingua(WebRequest request)
    {
        if (request.result != WebRequestResult.Success)
        {
            Log.Info("Unable to update languages database!.\n" + request.error);
            return false;
        }
        var text = request.text ?? "";
        // An answer that is not a dictionary (an error page of a captive portal, an empty body) would
        // replace every label with garbage: it is refused and the local copy kept.
        if (!JsonCodec.TryDecode<LimguaDB>(text, out var db, out var error) || db == null || db.ID.Count == 0)
        {
            Log.Info("Unable to update languages database!.\n" + (error ?? "the answer holds no dictionary"));
            return false;
        }
        return SafeFile.WriteAllText(ContentRoot + "/DBLingua.ini", text);
    }

    /// <summary>Removes every installed tour: the known-tours list file, the whole "ContenutiFiles"
    /// folder and the list in memory. Refused while the content root is not set.</summary>
    public bool cancellaContenutiInstallati()
    {
        if (Refuses(out var root)) return false;
        try
        {
            var lista = root + "/Contenuti.ini";
            if (File.Exists(lista)) File.Delete(lista);
            var files = root + "/ContenutiFiles";
            if (Directory.Exists(files)) Directory.Delete(files, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot remove the installed tours: " + e.Message);
            return false;
        }
        Tours = new MyTours();
        return true;
    }
}
