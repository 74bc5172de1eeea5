/*
 * Posts an account's credentials to a server address and turns the text answer into a map of
 * numbers or an error message, handed to one of two callbacks. The caller gets an instance from
 * Initialize, chains the setters and then calls GetFileInfo, which starts the Query coroutine.
 * Query destroys the holder node at its end, so an instance serves one finished request. The two
 * date conversions at the end are independent of this.
 */
using System.Collections;
using System.Globalization;
using Guida.Engine;
using WebRequest = Guida.Engine.WebRequest;

namespace Guida;

/// <summary>
/// Asks a server script for file information (name → 64-bit figure) with an account's credentials.
/// Lives on a holder node of its own and removes it when the answer is handled.
/// </summary>
public class FileInfoUtility : Component
{
    public string serverUrl = "";
    public string mUsername = "";
    public string mPassword = "";
    Action<string>? onError;
    Action<Dictionary<string, long>>? onComplete;
    WebRequest? www;
    TaskHandle? query;

    public static FileInfoUtility Initialize() => new Node("FileInfoUtility").AddComponent<FileInfoUtility>();

    public FileInfoUtility SetUrl(string url) { serverUrl = url ?? ""; return this; }
    public FileInfoUtility SetCredential(string username, string password) { mUsername = username ?? ""; mPassword = password ?? ""; return this; }
    public FileInfoUtility OnError(Action<string> action) { onError = action; return this; }
    public FileInfoUtility OnComplete(Action<Dictionary<string, long>> action) { onComplete = action; return this; }

    public void GetFileInfo()
    {
        // Returns without a callback and keeps the node, so the caller can still set an address
        // and call again.
        if (string.IsNullOrEmpty(serverUrl))
        {
            Log.Error("Url is not assigned, use SetUrl( url ) to set it. ");
            return;
        }
        // A repeated call stops the running coroutine first, so the replaced request reaches no
        // callback, then releases its request.
        if (query != null) { query.Stop(); www?.Abort(); www?.Dispose(); www = null; }
        query = StartCoroutine(Query());
    }

    IEnumerator Query()
    {
        www = WebRequest.Post(serverUrl, ("AccountEmailPost", mUsername), ("AccountPasswordPost", mPassword), ("AccountTipoPost", "APP"));
        yield return www;
        if (www.isNetworkError || www.isHttpError) onError?.Invoke(www.error ?? "");
        else Interpreta(www.text, onComplete, onError);
        www.Dispose();
        www = null;
        Destroy(node);
    }

    /// <summary>Reads an answer "OK|name>figure|…": the map to the complete action, or the server's
    /// message (the second piece) to the error action.</summary>
    public static void Interpreta(string body, Action<Dictionary<string, long>>? complete, Action<string>? error)
    {
        var pieces = body.Split('|');
        if (pieces[0] is "OK" or "OK\r\n")
        {
            var map = new Dictionary<string, long>();
            for (int i = 1; i < pieces.Length; i++)
            {
                // A piece without exactly one '>' or with an unreadable number is skipped, and a
                // repeated name keeps its last figure: "OK|a>120|b>x|a>300" gives a single entry,
                // a = 300.
                var parts = pieces[i].Split('>');
                if (parts.Length == 2 && long.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
                    map[parts[0]] = value;
            }
            complete?.Invoke(map);
        }
        else error?.Invoke(pieces.Length > 1 ? pieces[1] : "");
    }

    /// <summary>
    /// Fractions of a second are cut off: 00:01:30.9 UTC on 1 January 1970 gives 90. A DateTime of
    /// unspecified kind is taken as local time.
    /// </summary>
    public static long DateTiemeToUnixTimeStamp(DateTime dateTime) =>
        (long)(dateTime.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds;

    public static DateTime UnixTimeStampToDateTime(long unixTimeStamp) =>
        DateTime.UnixEpoch.AddSeconds(unixTimeStamp).ToLocalTime();
}
