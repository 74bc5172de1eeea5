using Guida.Engine;
using WebRequest = Guida.Engine.WebRequest;

namespace Guida;

// The download list of a tour: one path relative to the tour's folder per line.
public partial class GlobalVar
{
    /// <summary>Fetches the download list <paramref name="FileListName"/> from the content server and
    /// waits for it; null (with the log line) when it cannot be fetched.</summary>
    public string[]? getFileList(string FileListName)
    {
        using var www = ServerApi.SendAndWait(WebRequest.Get(urlBaseContenuti + PlayerDownload.EscapePath(FileListName ?? "")));
        if (www.isNetworkError || www.isHttpError)
        {
            Log.Error("Unable to download file list!.\n" + www.error);
            return null;
        }
        return DividiListaFile(www.text);
    }

    /// <summary>The entries of a download list text: lines split at CR, LF or CR LF, empty ones dropped.</summary>
    public static string[] DividiListaFile(string text) =>
        text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
}
