/*
 * Serves the web pages for password reset, account deletion and activation, each reached with a
 * token in the query string. Map registers a GET and a POST on the same path for each purpose. The
 * GET looks the token up and puts it in a hidden form field; the POST takes the token from the
 * store and then makes the change. Both answer through Page, which sets the headers and the common
 * layout.
 */
using System.Net;
using Guida.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Guida.Server;

/// <summary>The pages behind the mailed links. Opening a link only shows a page; the change
/// happens when its button posts the form, so mail clients that open links to scan them cannot
/// delete an account or reset a password by themselves.</summary>
static class AccountPages
{
    /// <summary>
    /// Has no leading slash, because Map and the form action add one while the mailed link appends
    /// the path straight to the base URL. Changing a path breaks links already mailed.
    /// </summary>
    public static string PathOf(TokenPurpose p) => p switch
    {
        TokenPurpose.ResetPassword => "account/reset",
        TokenPurpose.DeleteAccount => "account/delete",
        _ => "account/activate",
    };

    public static void Map(WebApplication app, ServerContext ctx)
    {
        foreach (var purpose in Enum.GetValues<TokenPurpose>())
        {
            var p = purpose;
            app.MapGet("/" + PathOf(p), (HttpContext http) => Show(http, ctx, p));
            app.MapPost("/" + PathOf(p), (HttpContext http) => Confirm(http, ctx, p));
        }
    }

    static Task Show(HttpContext http, ServerContext ctx, TokenPurpose purpose)
    {
        var token = http.Request.Query["token"].ToString();
        string? email;
        // The store knows tokens by their hash, so the raw one is hashed before the lookup.
        // PeekToken must leave the token usable, since the form posts it back to Confirm. An empty
        // token skips the store and ends as an invalid link.
        try { email = token.Length == 0 ? null : ctx.Store.PeekToken(Passwords.TokenHash(token), purpose, ctx.Options.Time.GetUtcNow()); }
        catch (StoreException e) { Log.Error(e.Message); return Page(http, 500, "Errore / Error", "<p>Riprova più tardi. Please try again later.</p>"); }
        if (email == null) return Expired(http);
        // Token and e-mail go into the markup below, and Page inserts its body as given, so they
        // are encoded here.
        var t = WebUtility.HtmlEncode(token);
        var who = WebUtility.HtmlEncode(email);
        var action = "/" + PathOf(purpose);
        return purpose switch
        {
            TokenPurpose.ResetPassword => Page(http, 200, "Nuova password / New password", $"""
                <p>Account: <b>{who}</b></p>
                <form method="post" action="{action}">
                <input type="hidden" name="token" value="{t}">
                <label>Nuova password / New password<br><input type="password" name="password" required maxlength="256" autocomplete="new-password"></label><br>
                <label>Ripeti / Repeat<br><input type="password" name="password2" required maxlength="256" autocomplete="new-password"></label><br>
                <button type="submit">Cambia password / Change password</button>
                </form>
                """),
            TokenPurpose.DeleteAccount => Page(http, 200, "Cancellazione account / Delete account", $"""
                <p>Vuoi cancellare l'account <b>{who}</b>? L'operazione non si può annullare.</p>
                <p>Do you want to delete the account <b>{who}</b>? This cannot be undone.</p>
                <form method="post" action="{action}">
                <input type="hidden" name="token" value="{t}">
                <button type="submit">Cancella l'account / Delete the account</button>
                </form>
                """),
            _ => Page(http, 200, "Attiva account / Activate account", $"""
                <p>Account: <b>{who}</b></p>
                <form method="post" action="{action}">
                <input type="hidden" name="token" value="{t}">
                <button type="submit">Attiva / Activate</button>
                </form>
                """),
        };
    }

    static async Task Confirm(HttpContext http, ServerContext ctx, TokenPurpose purpose)
    {
        // A null form ends the request here, with nothing more written by this method.
        var form = await Http.ReadForm(http, ctx.Options.MaxFormBytes);
        if (form == null) return;
        var token = Http.Field(form, "token");
        var o = ctx.Options;
        try
        {
            if (purpose == TokenPurpose.ResetPassword)
            {
                var pass = Http.Field(form, "password");
                // Checked before TakeToken, so an empty, overlong or mistyped password does not
                // use up the link. 256 characters pass, 257 are refused.
                if (pass.Length is 0 or > 256 || pass != Http.Field(form, "password2"))
                {
                    await Page(http, 400, "Nuova password / New password",
                        "<p>Le due password non coincidono o sono vuote. The two passwords are empty or differ.</p><p><a href=\"javascript:history.back()\">←</a></p>");
                    return;
                }
                var email = token.Length == 0 ? null : ctx.Store.TakeToken(Passwords.TokenHash(token), purpose, o.Time.GetUtcNow());
                // The new hash is computed only once the token has given an e-mail. When the store
                // reports that no password was set, the visitor gets the same page as for a dead
                // link.
                if (email == null || !ctx.Store.SetPasswordHash(email, Passwords.Hash(pass, o.PasswordIterations))) { await Expired(http); return; }
                Log.Info("Password reset by mailed link: " + email);
                await Page(http, 200, "Password cambiata / Password changed",
                    "<p>La password è stata cambiata con successo.</p><p>Your password has been changed.</p>");
                return;
            }
            // The token is taken before the account is touched, so deletion and activation run
            // only for the e-mail the store returns for this token and purpose.
            var who = token.Length == 0 ? null : ctx.Store.TakeToken(Passwords.TokenHash(token), purpose, o.Time.GetUtcNow());
            if (who == null) { await Expired(http); return; }
            if (purpose == TokenPurpose.DeleteAccount)
            {
                ctx.Store.DeleteAccount(who);
                Log.Info("Account deleted by mailed link: " + who);
                await Page(http, 200, "Account cancellato / Account deleted",
                    "<p>Il tuo account è stato cancellato.</p><p>Your account has been deleted.</p>");
            }
            else
            {
                // Reached for the remaining purpose, activation: CheckPassword treats an account
                // as unknown until this flag is set.
                ctx.Store.SetFlags(who, active: true);
                Log.Info("Account activated: " + who);
                await Page(http, 200, "Account attivo / Account active",
                    "<p>Il tuo account è attivo: puoi accedere dall'app.</p><p>Your account is active: you can sign in from the app.</p>");
            }
        }
        catch (StoreException e)
        {
            Log.Error(e.Message);
            await Page(http, 500, "Errore / Error", "<p>Riprova più tardi. Please try again later.</p>");
        }
    }

    /// <summary>
    /// One page for a missing, unknown, expired or used token, so the visitor is not told which of
    /// these it was.
    /// </summary>
    static Task Expired(HttpContext http) => Page(http, 404, "Link non valido / Invalid link",
        "<p>Questo link non è più valido: è scaduto o è già stato usato.</p><p>This link is no longer valid: it has expired or was used already.</p>");

    /// <summary>
    /// Builds the whole HTML answer. The title is encoded here but the body is inserted as it
    /// stands, so callers must encode values they put in it.
    /// </summary>
    static Task Page(HttpContext http, int status, string title, string body)
    {
        var r = http.Response;
        // Status and headers have to be set before WriteAsync, because they are sent with the
        // first part of the body.
        r.StatusCode = status;
        r.ContentType = "text/html; charset=utf-8";
        // The address and the form carry the token: no-store keeps the page out of caches, and the
        // no-referrer policy below keeps its address out of Referer headers.
        r.Headers.CacheControl = "no-store";
        r.Headers["Referrer-Policy"] = "no-referrer";
        r.Headers["X-Frame-Options"] = "DENY";
        r.Headers["X-Content-Type-Options"] = "nosniff";
        // Everything is refused except what the page uses: the inline style block and a form
        // posting to the same site. A new image, font or script needs its own entry here.
        r.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        // With two dollar signs only double braces insert values, so the single braces of the
        // style rules stay plain text.
        return r.WriteAsync($$"""
            <!doctype html>
            <html lang="it"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Guida — {{WebUtility.HtmlEncode(title)}}</title>
            <style>body{font-family:"Noto Sans","DejaVu Sans",sans-serif;background:#F6F1E7;color:#1F2428;max-width:32rem;margin:3rem auto;padding:0 1rem}
            h1{color:#0F5C63;font-size:1.5rem}input{font-size:1rem;padding:.5rem;margin:.25rem 0 1rem;width:100%;box-sizing:border-box}
            button{background:#0F5C63;color:#fff;border:0;border-radius:24px;padding:.75rem 1.5rem;font-size:1rem}</style></head>
            <body><h1>{{WebUtility.HtmlEncode(title)}}</h1>
            {{body}}
            </body></html>
            """, http.RequestAborted);
    }
}
