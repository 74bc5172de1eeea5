using System.Collections;
using Guida.Engine;

namespace Guida;

/// <summary>
/// The players' own download of a streamed station's media: the files of a list one after the
/// other, each streamed to its destination, with 20 attempts one second apart. Progress and
/// errors go to the loading panel's bar and label. Ends with <see cref="Succeeded"/> or
/// <see cref="Failed"/>; on failure the tour's streamed folders are removed again.
/// </summary>
public sealed class PlayerDownload
{
    public const int Attempts = 20;

    readonly IReadOnlyList<string>? files;
    readonly string urlBase, destBase;
    readonly Slider? progressFill;
    readonly Text? progressPercent;
    readonly Func<string, string> dictionary;

    public bool Succeeded { get; private set; }
    public bool Failed { get; private set; }

    /// <summary>The request in flight, if any (so a leaving screen can abort it).</summary>
    public WebRequest? Current { get; private set; }

    /// <param name="files">entries relative to both bases, such as "/AUDIO/guida.ogg"</param>
    /// <param name="dictionary">the language dictionary's text for a key</param>
    public PlayerDownload(IReadOnlyList<string>? files, string urlBase, string destBase,
        Slider? progressFill, Text? progressPercent, Func<string, string> dictionary)
    {
        this.files = files;
        this.urlBase = urlBase;
        this.destBase = destBase;
        this.progressFill = progressFill;
        this.progressPercent = progressPercent;
        this.dictionary = dictionary;
    }

    public IEnumerator Run()
    {
        if (files == null)
        {
            Log.Error("Download error! Null file list");
            Show("Download error!");
            Failed = true;
            yield break;
        }
        for (int k = 0; k < files.Count; k++)
        {
            var entry = files[k];
            var destFile = Destination(entry);
            if (destFile == null)
            {
                Log.Error("Download error! Refused file name " + entry);
                Show("Download error!");
                Fail();
                yield break;
            }
            var url = urlBase + EscapePath(entry);
            try { Directory.CreateDirectory(Path.GetDirectoryName(destFile)!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                WriteError(destFile, e.Message);
                yield break;
            }
            int retryCount = Attempts;
            while (true)
            {
                Log.Info("destFile " + destFile);
                Log.Info("urlFile  " + url);
                var req = WebRequest.Get(url).DownloadToFile(destFile);
                Current = req;
                req.Send();
                while (!req.isDone)
                {
                    if (progressFill != null) progressFill.value = req.downloadProgress;
                    yield return null;
                }
                Current = null;
                if (req.result == WebRequestResult.Success) { req.Dispose(); break; }
                if (req.result == WebRequestResult.DataProcessingError)
                {
                    // The body arrived but could not be stored: a full or read-only disk is not retried.
                    WriteError(destFile, req.error ?? "");
                    req.Dispose();
                    yield break;
                }
                retryCount--;
                Log.Warning("Download error! retryCount=" + retryCount);
                Show("Download error! - " + (req.isHttpError ? "HttpError" : "NetworkError"));
                req.Dispose();
                if (retryCount <= 0)
                {
                    Fail();
                    yield break;
                }
                yield return new WaitForSecondsRealtime(1);
            }
            Show((int)((double)k / files.Count * 100) + "%");
        }
        Succeeded = true;
    }

    void WriteError(string destFile, string message)
    {
        Log.Error("Saving file error!" + message);
        Show(dictionary("GENERIC_ERROR_WRITING_1") + Path.GetFileName(destFile));
        Fail();
    }

    void Fail()
    {
        Failed = true;
        RemoveStreamedFolders(destBase);
    }

    void Show(string text) { if (progressPercent != null) progressPercent.text = text; }

    /// <summary>Deletes a tour's streamed media folders ("AUDIO" and "IMAGEVR") under its folder.</summary>
    public static void RemoveStreamedFolders(string tourFolder)
    {
        foreach (var name in new[] { "AUDIO", "IMAGEVR" })
        {
            var dir = Path.Combine(tourFolder, name);
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Cannot remove " + dir + ": " + e.Message);
            }
        }
    }

    /// <summary>The destination of an entry, or null when the entry would leave the destination folder.</summary>
    string? Destination(string entry)
    {
        var root = Path.GetFullPath(destBase);
        var full = Path.GetFullPath(Path.Combine(root, entry.Replace('\\', '/').TrimStart('/')));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Escapes each segment of a relative path for a URL (blanks, '#', '?' in media names).</summary>
    public static string EscapePath(string entry) =>
        string.Join('/', entry.Split('/').Select(Uri.EscapeDataString));
}
