using Guida.Engine;
using WebRequest = Guida.Engine.WebRequest;

namespace Guida;

/// <summary>
/// What every request to the content server shares: the base URL (a deployment setting), the fixed
/// User-Agent, the reader and writer credential fields (always first in a form) and the record of
/// requests in flight that the network pacing of simulated clocks waits on.
/// </summary>
public static class ServerApi
{
    public const string UserAgent =
        "Mozilla/5.0 (Windows NT 10.0; WOW64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/55.0.2883.87 Safari/537.36";

    public const string CatalogScript = "DBquery/GetStoreList.php";
    public const string CatalogDebugScript = "DBquery/GetStoreListDebug.php";

    /// <summary>The server's base URL with a final "/", or "" when none is configured.</summary>
    public static string BaseUrl
    {
        get
        {
            var b = GlobalVar.Deployment.ServerBaseUrl ?? "";
            return b.Length == 0 || b.EndsWith('/') ? b : b + "/";
        }
    }

    /// <summary>The URL of a path under the base URL.</summary>
    public static string Url(string path) => BaseUrl + path.TrimStart('/');

    /// <summary>The catalog script URL, the debug one when asked.</summary>
    public static string CatalogUrl(bool debug) => Url(debug ? CatalogDebugScript : CatalogScript);

    public static WebRequest WithUserAgent(WebRequest request)
    {
        request.SetRequestHeader("User-Agent", UserAgent);
        return request;
    }

    /// <summary>A form that starts with the reader credentials.</summary>
    public static WebForm ReaderForm() => new WebForm()
        .AddField("ReaderUserPost", GlobalVar.Deployment.ReaderUser)
        .AddField("ReaderPassPost", GlobalVar.Deployment.ReaderPassword);

    /// <summary>A form that starts with the writer credentials.</summary>
    public static WebForm WriterForm() => new WebForm()
        .AddField("WriterUserPost", GlobalVar.Deployment.WriterUser)
        .AddField("WriterPassPost", GlobalVar.Deployment.WriterPassword);

    /// <summary>Sends a request and records it as in flight on the current engine.</summary>
    public static WebRequest Send(WebRequest request)
    {
        request.Send();
        NetworkPacing.Track(request);
        return request;
    }

    /// <summary>Sends and waits for the answer, holding the frame (for the few operations that must
    /// return a result at once).</summary>
    /// <summary>Posts the catalog's reader form, retrying at once on a network or HTTP error up to
    /// <paramref name="attempts"/> times (each failure logged with "RETRY LEFT: " at <paramref name="level"/>);
    /// hands the answer text, or null when every attempt failed, to <paramref name="done"/>.</summary>
    public static System.Collections.IEnumerator PostReaderWithRetries(string url, int attempts, LogLevel level, Action<string?> done)
    {
        for (int left = attempts; left > 0;)
        {
            var www = Send(WebRequest.Post(url, ReaderForm()));
            yield return www;
            if (www.isNetworkError || www.isHttpError)
            {
                left--;
                Log.Write(level, (www.error ?? "request failed") + " RETRY LEFT: " + left);
                continue;
            }
            done(www.text);
            yield break;
        }
        done(null);
    }

    public static WebRequest SendAndWait(WebRequest request) => Send(request).WaitUntilDone();
}
