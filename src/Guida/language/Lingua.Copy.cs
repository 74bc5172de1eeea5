using System.Collections;
using Guida.Engine;

namespace Guida;

// The first-run copy of the preinstalled content from the app package into the data folder.
public partial class Lingua
{
    int numFilesCopiati;
    bool copiaInCorso;

    /// <summary>How many entries the current copy has found or copied.</summary>
    public int FilesCopiati => numFilesCopiati;

    /// <summary>Version check, then the copy of every listed file that is missing.</summary>
    public void Init() => Init(FilePreinstallati.Lista);

    /// <summary>The same over another list (tests, other packages).</summary>
    public void Init(IReadOnlyList<string> lista)
    {
        if (copiaInCorso)
        {
            Log.Warning("Copy of the preinstalled files already running");
            return;
        }
        var data = Application.persistentDataPath;
        var versionFile = data + "/version.txt";
        var appVersion = Application.version;
        if (File.Exists(versionFile))
        {
            Log.Info("FILE VERSION TROVATO!");
            string fileVersion;
            try { fileVersion = File.ReadAllText(versionFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { fileVersion = ""; }
            if (fileVersion != appVersion)
            {
                Log.Warning("FILE VERSION bundleVersion != fileVersion!");
                Log.Warning("######  DELETING ALL FILES!");
                SafeFile.WriteAllText(versionFile, appVersion);
                foreach (var r in lista)
                {
                    var target = SafePath.Combine(data, r);
                    if (target == null || !File.Exists(target)) continue;
                    try { File.Delete(target); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Log.Error($"Cannot delete {target}: {e.Message}");
                    }
                }
            }
        }
        else SafeFile.WriteAllText(versionFile, appVersion);

        CopyAllStreamingFiles(lista);
    }

    /// <summary>Starts one copy per entry side by side; when all are counted, loads the settings
    /// and the dictionary. Entries already present count at once, so a start without changes
    /// loads the settings before this returns.</summary>
    public void CopyAllStreamingFiles(IReadOnlyList<string> files)
    {
        numFilesCopiati = 0;
        copiaInCorso = true;
        copiaTerminata.Clear();
        var started = new HashSet<string>(StringComparer.Ordinal);
        // A task runs up to its first wait when started, so files already present count at once.
        foreach (var r in files)
        {
            var to = Application.persistentDataPath + "/" + r;
            if (!started.Add(r))
                StartCoroutine(AttendiCopia(to)); // listed twice: the first entry copies it, this one waits for it
            else
                StartCoroutine(CopyFile(Application.streamingAssetsPath + "/" + r, to));
        }
        if (!Completa(files.Count)) StartCoroutine(AttendiFine(files.Count));
    }

    bool Completa(int totale)
    {
        if (numFilesCopiati < totale) return false;
        Log.Info("############### TUTTI FILES COPIATI!! ############");
        copiaInCorso = false;
        InitApp();
        RileggiListaSeCopiata();
        return true;
    }

    /// <summary>Start-up reads the known-tours list before the copy; on a first run that list did not exist
    /// yet, and registering the catalog over the empty list would write the preinstalled tour back as not
    /// installed. When the copy brought the list, it is read again.</summary>
    void RileggiListaSeCopiata()
    {
        if (!listaCopiata) return;
        listaCopiata = false;
        var store = Singleton<GlobalVar>.Instance;
        if (store.ContentRoot != null && File.Exists(store.contenutiPath)) store.LeggiListaContenuti();
    }

    bool listaCopiata;

    IEnumerator AttendiFine(int totale)
    {
        while (!Completa(totale)) yield return null;
    }

    IEnumerator AttendiCopia(string to)
    {
        while (!copiaTerminata.Contains(to)) yield return null;
        numFilesCopiati++;
    }

    readonly HashSet<string> copiaTerminata = new(StringComparer.Ordinal);

    /// <summary>Copies one package file unless the target exists. The package is read through a
    /// "file://" request polled once per frame, as any other local read.</summary>
    public IEnumerator CopyFile(string from, string to)
    {
        var nome = Path.GetFileName(to);
        if (File.Exists(to))
        {
            Log.Info("FILE " + nome + " GIA ESISTENTE!");
            numFilesCopiati++;
            copiaTerminata.Add(to);
            yield break;
        }
        var request = WebRequest.Get("file://" + from);
        request.Send();
        while (!request.isDone) yield return null;
        if (request.result != WebRequestResult.Success)
        {
            // A file missing from the package is counted all the same, or the settings would never load.
            Log.Error("FILE " + nome + " NON TROVATO NEL PACCHETTO! " + request.error);
            numFilesCopiati++;
            copiaTerminata.Add(to);
            yield break;
        }
        var bytes = request.data ?? Array.Empty<byte>();
        Log.Info("Done downloading");
        Log.Info(bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var dir = Path.GetDirectoryName(to);
        try { if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Cannot create {dir}: {e.Message}"); }
        if (SafeFile.WriteAllBytes(to, bytes))
        {
            Log.Info("File copiato: " + nome);
            if (nome == "Contenuti.ini") listaCopiata = true;
        }
        numFilesCopiati++;
        copiaTerminata.Add(to);
    }
}
