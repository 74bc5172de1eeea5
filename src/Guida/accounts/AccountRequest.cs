using System.Collections;
using Guida.Engine;
using WebRequest = Guida.Engine.WebRequest;

namespace Guida;

/// <summary>What an answer of the account server means to the request loop.</summary>
public enum Esito
{
    /// <summary>A known answer: the request ends with it.</summary>
    Fine,
    /// <summary>An answer the request does not know: one attempt is used up.</summary>
    Riprova,
}

/// <summary>
/// The loop every account request runs: POST the form, wait for it, retry at once on a transport
/// error or an unknown answer until the budget is used up. A body with "FATALERROR_" is a refusal that
/// no retry can fix: the budget drops to 0 at once.
/// </summary>
public static class AccountRequest
{
    public const string FatalMarker = "FATALERROR_";

    /// <param name="risposta">Called with each body the server sends; says whether it ended the request.</param>
    /// <param name="esaurito">Called once when the budget is used up without an ending answer.</param>
    public static IEnumerator Run(string url, Func<WebForm> form, int tentativi, Func<string, Esito> risposta, Action esaurito)
    {
        int left = tentativi;
        while (left > 0)
        {
            WebRequest www;
            if (string.IsNullOrEmpty(url))
            {
                // no script configured: nothing can answer, every attempt fails the same way
                Log.Error("The account script URL is not configured");
                left = 0;
                break;
            }
            www = ServerApi.Send(WebRequest.Post(url, form()));
            yield return www;
            if (www.isNetworkError || www.isHttpError)
            {
                left--;
                Log.Error(www.error ?? "request failed");
                Log.Error("RETRY LEFT: " + left);
                continue;
            }
            var body = www.text;
            if (risposta(body) == Esito.Fine) yield break;
            left--;
            Log.Error("ERRORE QUARY.");
            Log.Error(body);
            if (body.Contains(FatalMarker, StringComparison.Ordinal))
            {
                Log.Error("FATAL ERROR!");
                Log.Error(body);
                left = 0;
            }
            Log.Error("RETRY LEFT: " + left);
        }
        esaurito();
    }

    /// <summary>True when the body's first two characters are "OK".</summary>
    public static bool BeginsWithOK(string body) => body.Length >= 2 && body[0] == 'O' && body[1] == 'K';
}
