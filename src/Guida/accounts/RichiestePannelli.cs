using System.Collections;
using Guida.Engine;

namespace Guida;

/// <summary>
/// The requests of the change-password, forgotten-password and delete-account panels: the protocol
/// only (URLs, fields, budgets, answers); each panel starts one as a task of its own and shows the
/// outcome it reports.
/// </summary>
public static class RichiestePannelli
{
    public const int Tentativi = 50;
    public const string CambioOk = "La password è stata cambiata con successo.";
    public const string CambioEmailErrata = "Impossibile cambiare password! L'indirizzo email fornito non è valido.";
    public const string CambioConnessione = "Impossibile cambiare la password! Controlla la tua connessione.";
    public const string CancellaEmailErrata = "Impossibile cancellare l'account! L'indirizzo email fornito non è valido.";
    public const string CancellaConnessione = "Impossibile cancellare l'account! Controlla la tua connessione.";

    /// <summary>Change password; <paramref name="esito"/> gets the text for the panel's status panel.</summary>
    public static IEnumerator CambiaPassword(string email, string vecchia, string nuova, Action<string> esito)
    {
        Esito Risposta(string raw)
        {
            var body = raw.Trim();
            if (AccountRequest.BeginsWithOK(body)) { esito(CambioOk); return Esito.Fine; }
            if (body is "Email o Password sono errati" or "Email non trovata") { esito(CambioEmailErrata); return Esito.Fine; }
            return Esito.Riprova;
        }
        yield return AccountRequest.Run(ServerApi.Url("DBquery/SostituisciPasswordNew.php"),
            () => new WebForm().AddField("AccountEmailPost", email ?? "").AddField("AccountOldPass", vecchia ?? "")
                .AddField("AccountNewPass", nuova ?? ""),
            Tentativi, Risposta, () => esito(CambioConnessione));
    }

    /// <summary>Forgotten password; <paramref name="esito"/> gets null when the panel's own message is
    /// to be shown, otherwise the text to show instead.</summary>
    public static IEnumerator PasswordDimenticata(string email, Action<string?> esito)
    {
        Esito Risposta(string raw)
        {
            var body = raw.Trim();
            if (body.Length == 0) return Esito.Riprova;
            esito(AccountRequest.BeginsWithOK(body) ? null : body);
            return Esito.Fine;
        }
        yield return AccountRequest.Run(ServerApi.Url("DBquery/SendMailNew.php"),
            () => new WebForm().AddField("AccountEmailPost", email ?? ""), Tentativi, Risposta, () => esito(CambioConnessione));
    }

    /// <summary>Delete account; <paramref name="esito"/> gets the status and the text for the panel
    /// (empty for OK, when the panel shows its deleted-account panel).</summary>
    public static IEnumerator EliminaAccount(string email, Action<StatusRichiesta, string> esito)
    {
        Esito Risposta(string raw)
        {
            var body = raw.Trim();
            if (AccountRequest.BeginsWithOK(body))
            {
                Log.Info("ACCOUNT CANCELLATO.");
                esito(StatusRichiesta.OK, "");
                return Esito.Fine;
            }
            if (body == "Indirizzo email non valido") { esito(StatusRichiesta.ERROR, CancellaEmailErrata); return Esito.Fine; }
            return Esito.Riprova;
        }
        void Esaurito()
        {
            Log.Error("UNABLE TO DELETE ACCOUNT! CHECK YOUR CONNECTION");
            esito(StatusRichiesta.ERROR, CancellaConnessione);
        }
        yield return AccountRequest.Run(ServerApi.Url("DBquery/SendMailCancAccountNew.php"),
            () => new WebForm().AddField("AccountEmailPost", email ?? ""), Tentativi, Risposta, Esaurito);
    }
}
