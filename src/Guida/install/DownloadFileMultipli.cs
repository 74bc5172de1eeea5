using System.Collections;
using System.Globalization;
using Guida.Engine;
using WebRequest = Guida.Engine.WebRequest;

namespace Guida;

/// <summary>
/// The package download engine: copies every file of a tour's download list into the tour's folder
/// with a fixed number of workers dealing the entries out by index, each picture in the device's
/// image variant, 20 attempts per file one second apart. Reports the end of a job through exactly one
/// of <see cref="onDownloadComplete"/> (with the summary) and <see cref="onError"/>; a cancelled job
/// raises neither. Every body is streamed to a temporary file beside its destination and renamed
/// when whole, so a file is complete or absent and memory stays bounded whatever its size.
/// </summary>
public class DownloadFileMultipli : Component
{
    public const string ThreadsPreference = "threadsDownload";
    static readonly string[] StreamedExtensions = [".dds", ".ogg", ".pvr", ".m4a", ".mp3"];

    public readonly UiEvent<string> onError = new();
    public readonly UiEvent<string> onDownloadComplete = new();

    public int numeroFilesMultipliDownload = 8;
    public int maxRetryCount = 20;
    public bool isFullInstallation;
    public Text? progressPercent;
    public Node? ProgressBarrContainer;
    public Image? progressFill;
    public Slider? slider;

    public int currentFiles;
    public int numThread;
    public bool[] DownaloadEnded = [];
    public ulong totBytes;
    public string[]? FilesToDownload;

    bool finito;
    double start;
    string baseUrl = "", baseDest = "";
    readonly List<WebRequest> inFlight = new();

    /// <summary>Whether a job is running (started and neither finished, failed nor cancelled).</summary>
    public bool isRunning { get; private set; }

    /// <summary>Starts a job over <paramref name="url"/>, the download list.</summary>
    public void StartDownloadMultipli(string[]? url, int threadsNumber, bool FullInstallation)
    {
        Ferma();
        numeroFilesMultipliDownload = threadsNumber;
        numThread = threadsNumber;
        currentFiles = 0;
        if (PlayerPrefs.HasKey(ThreadsPreference))
        {
            threadsNumber = PlayerPrefs.GetInt(ThreadsPreference);
            numeroFilesMultipliDownload = numThread = threadsNumber;
            Log.Info(" SETTING numeroFilesMultipliDownload TO " + threadsNumber);
        }
        if (threadsNumber < 1)
        {
            // No worker would take an entry, and the job would be reported complete with nothing written.
            Log.Warning($"{threadsNumber} download workers asked for: using 1");
            threadsNumber = numeroFilesMultipliDownload = numThread = 1;
        }
        DownaloadEnded = new bool[threadsNumber];
        FilesToDownload = url;
        isFullInstallation = FullInstallation;

        var tour = Singleton<GlobalVar>.Instance;
        var nome = tour.contenuto?.nome ?? "";
        baseUrl = tour.urlBaseContenuti + PlayerDownload.EscapePath(nome);
        baseDest = Application.persistentDataPath + "/ContenutiFiles/" + nome;
        isRunning = true;

        if (url != null && !CheckEntries(url, nome)) return;

        StartCoroutine(ControllaDownload());
        if (url != null && url.Length < numThread) numThread = url.Length;
        for (int t = 0; t < threadsNumber && isRunning; t++) StartCoroutine(Worker(t));
    }

    /// <summary>Refuses the whole job, before anything is written, when the tour name or an entry
    /// would lead outside the tour's folder.</summary>
    bool CheckEntries(string[] entries, string nome)
    {
        if (!SafePath.IsSafeName(nome))
        {
            Fail("Download error! Invalid tour name: " + StoreNames.Show(nome));
            return false;
        }
        foreach (var entry in entries)
            if (Destination(entry) == null)
            {
                Fail("Download error! Invalid file name: " + StoreNames.Show(entry));
                return false;
            }
        return true;
    }

    string? Destination(string entry) =>
        entry.Length > 0 && entry[0] == '/' ? SafePath.Combine(baseDest, entry[1..]) : SafePath.Combine(baseDest, entry);

    /// <summary>Cancels the job: stops every worker and the monitor and aborts the transfers in
    /// flight. No event is raised; files already written stay.</summary>
    public void Ferma()
    {
        StopAllCoroutines();
        AbortInFlight();
        isRunning = false;
    }

    public override void OnDisable() => AbortInFlight();

    void AbortInFlight()
    {
        foreach (var r in inFlight) { r.Abort(); r.Dispose(); }
        inFlight.Clear();
    }

    IEnumerator Worker(int threadNumber)
    {
        var list = FilesToDownload;
        if (list == null)
        {
            Log.Error("Download error! Null file list");
            Fail("Download error! Null file list");
            yield break;
        }
        int total = list.Length;
        for (int i = 0; i < total; i++)
        {
            var entry = list[i];
            bool taken = i % numThread == threadNumber;
            if (taken && !isFullInstallation)
                taken = Array.IndexOf(StreamedExtensions, Path.GetExtension(entry).ToLowerInvariant()) < 0;
            if (taken)
            {
                bool ok = false;
                foreach (var step in Transfer(entry, done => ok = done)) yield return step;
                if (!ok) yield break;
                currentFiles++;
            }
            ShowProgress(total);
        }
        DownaloadEnded[threadNumber] = true;
    }

    /// <summary>One entry with its attempts; reports true when the file is written. A failure has
    /// already raised the error and stopped the job when it reports false.</summary>
    IEnumerable<object?> Transfer(string entry, Action<bool> report)
    {
        int retryCount = maxRetryCount;
        string errorText = "";
        var destFile = Destination(entry)!;
        var urlFile = baseUrl + PlayerDownload.EscapePath(checkImageUrl(entry));
        try { Directory.CreateDirectory(Path.GetDirectoryName(destFile)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteFailed(destFile, e.Message);
            report(false);
            yield break;
        }
        while (true)
        {
            if (retryCount <= 0)
            {
                Fail(errorText);
                report(false);
                yield break;
            }
            var req = WebRequest.Get(urlFile).DownloadToFile(destFile);
            inFlight.Add(req);
            ServerApi.Send(req);
            while (!req.isDone) yield return null;
            inFlight.Remove(req);
            totBytes += req.downloadedBytes;
            var result = req.result;
            var error = req.error ?? "";
            bool http = req.isHttpError;
            req.Dispose();
            if (result == WebRequestResult.Success) { report(true); yield break; }
            if (result == WebRequestResult.DataProcessingError)
            {
                WriteFailed(destFile, error);
                report(false);
                yield break;
            }
            retryCount--;
            Log.Warning("Download error! retryCount=" + retryCount + "\n" + urlFile);
            errorText = "Download error! - " + (http ? "HttpError" : "NetworkError");
            yield return new WaitForSecondsRealtime(1);
        }
    }

    void WriteFailed(string destFile, string message)
    {
        Log.Error("Saving file error!" + message);
        Fail(TestiInstallazione.Testo("GENERIC_ERROR_WRITING_1") + Path.GetFileName(destFile));
    }

    void Fail(string text)
    {
        if (ProgressBarrContainer != null) Ui.Collapse(ProgressBarrContainer, false);
        Ferma();
        onError.Invoke(text);
    }

    void ShowProgress(int total)
    {
        float part = (float)currentFiles / total;
        if (progressPercent != null) progressPercent.text = (int)((double)currentFiles / total * 100) + "%";
        if (progressFill != null) progressFill.fillAmount = part;
        if (slider != null) slider.value = part;
    }

    IEnumerator ControllaDownload()
    {
        finito = false;
        totBytes = 0;
        start = Time.realtimeSinceStartup;
        while (!finito)
        {
            finito = DownaloadEnded.All(e => e);
            if (!finito) yield return new WaitForSecondsRealtime(0.2f);
        }
        if (progressPercent != null) progressPercent.text = "100%";
        if (ProgressBarrContainer != null) Ui.Collapse(ProgressBarrContainer, false);
        yield return null;
        isRunning = false;
        onDownloadComplete.Invoke(Riepilogo(totBytes, Time.realtimeSinceStartup - start));
    }

    /// <summary>The summary text of a finished job.</summary>
    public static string Riepilogo(ulong bytes, double seconds)
    {
        double speed = (bytes >> 10) * 0.0009765625 / seconds * 8;
        var inv = CultureInfo.InvariantCulture;
        return "Downloaded " + (bytes >> 20).ToString(inv) + "MB in " + seconds.ToString("0.000", inv) + " seconds ("
            + speed.ToString("0.00", inv) + " Mb/s";
    }

    /// <summary>The server path of an entry in the device's image variant.</summary>
    public static string checkImageUrl(string input)
    {
        if (input.Contains("/IMAGEVR/", StringComparison.Ordinal))
        {
            var rest = input.Length > 9 ? input[9..] : "";
            return Singleton<GlobalVar>.Instance.currentTexture switch
            {
                GlobalVar.tipoImg.PVR2 => "/IMAGEVR/PVR_2/" + rest,
                GlobalVar.tipoImg.PVR4 => "/IMAGEVR/PVR_4/" + rest,
                GlobalVar.tipoImg.JPG => "/IMAGEVR/JPG/" + rest,
                _ => input,
            };
        }
        if (input.Contains("/TARGETAR/", StringComparison.Ordinal))
            return TestiInstallazione.Impostazioni.targetAR1024 ? "/TARGETAR/1024/" + (input.Length > 10 ? input[10..] : "") : input;
        if (input.Contains("/Bundles/", StringComparison.Ordinal))
            return "/Bundles/Android/" + (input.Length > 9 ? input[9..] : "");
        return input;
    }
}
