/*
 * Maps the server's form-encoded POST endpoints and answers the catalog ones itself, while account
 * and upload requests go to their own handlers. A form request passes through Post, which reads
 * the body and then calls the handler. The catalog handler checks the address block first, then
 * the reader pair, then queries the store. The credential checks add to the same per-address
 * failure counter that AddressBlocked reads, so repeated wrong pairs lead to a 429.
 */
using Guida.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Guida.Server;

/// <summary>The form-encoded scripts. Each answers the exact short texts the app compares against.</summary>
static class Scripts
{
    public static void Map(WebApplication app, ServerContext ctx)
    {
        var o = ctx.Options;
        var accounts = new AccountScripts(ctx);
        // A null form ends the request here, so handlers can count on having one. Leading slashes
        // are trimmed because a configured path may or may not carry one.
        void Post(string path, Func<HttpContext, IFormCollection, Task> handler) =>
            app.MapPost("/" + path.TrimStart('/'), async (HttpContext http) =>
            {
                var form = await Http.ReadForm(http, o.MaxFormBytes);
                if (form != null) await handler(http, form);
            });

        Post("DBquery/GetStoreList.php", (h, f) => Catalog(h, f, ctx, includeWip: false));
        Post("DBquery/GetStoreListDebug.php", (h, f) => Catalog(h, f, ctx, includeWip: true));
        Post(o.CreateAccountPath, accounts.Create);
        Post(o.VerifyAccountPath, accounts.Verify);
        Post(o.VerifyDeveloperPath, accounts.VerifyDeveloper);
        Post("DBquery/GetUserProfileNew.php", accounts.ReadProfile);
        Post("DBquery/UpdateProfile.php", accounts.UpdateProfile);
        Post("DBquery/SostituisciPasswordNew.php", accounts.ChangePassword);
        Post("DBquery/SendMailNew.php", accounts.ForgottenPassword);
        Post("DBquery/SendMailCancAccountNew.php", accounts.DeleteAccount);
        // Registered without Post, so the form is not read here under MaxFormBytes and the upload
        // handler gets the request unread.
        app.MapPost("/" + o.UploadPath.TrimStart('/'), (HttpContext http) => UploadScript.Handle(http, ctx));
    }

    /// <summary>True when the reader pair of the form matches the settings; failures count against the address.</summary>
    public static bool ReaderOk(ServerContext ctx, HttpContext http, IFormCollection form) =>
        CredentialsOk(ctx, http, Http.Field(form, "ReaderUserPost"), Http.Field(form, "ReaderPassPost"),
            ctx.Options.ReaderUser, ctx.Options.ReaderPassword);

    /// <summary>
    /// Shares the address counter with ReaderOk: with a limit of 5, three wrong reader pairs and
    /// two wrong writer pairs block the address.
    /// </summary>
    public static bool WriterOk(ServerContext ctx, HttpContext http, IFormCollection form) =>
        CredentialsOk(ctx, http, Http.Field(form, "WriterUserPost"), Http.Field(form, "WriterPassPost"),
            ctx.Options.WriterUser, ctx.Options.WriterPassword);

    static bool CredentialsOk(ServerContext ctx, HttpContext http, string user, string pass, string expectedUser, string expectedPass)
    {
        // Both halves are always compared, so the time taken does not tell which one was wrong.
        bool ok = Passwords.SecretEquals(user, expectedUser) & Passwords.SecretEquals(pass, expectedPass);
        if (!ok) ctx.AddressFailures.Record(Http.ClientAddress(http));
        return ok;
    }

    /// <summary>Answers 429 when the client address has failed too often; true when it did.</summary>
    public static async Task<bool> AddressBlocked(ServerContext ctx, HttpContext http)
    {
        var addr = Http.ClientAddress(http);
        if (!ctx.AddressFailures.IsBlocked(addr)) return false;
        // This writes the response, so a caller that gets true must return without answering
        // again.
        await TooManyAttempts(http, ctx.AddressFailures.RetryAfter(addr));
        return true;
    }

    public static Task TooManyAttempts(HttpContext http, double retryAfterSeconds)
    {
        // Rounds up to whole seconds and sends at least 1: 12.3 becomes 13, 0 becomes 1.
        http.Response.Headers.RetryAfter = ((int)Math.Ceiling(Math.Max(1, retryAfterSeconds))).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Http.Answer(http, "Error_TooManyAttempts", StatusCodes.Status429TooManyRequests);
    }

    static async Task Catalog(HttpContext http, IFormCollection form, ServerContext ctx, bool includeWip)
    {
        // Runs before the credential check, so a blocked address gets 429 even with the right pair
        // and adds no new failure.
        if (await AddressBlocked(ctx, http)) return;
        if (!ReaderOk(ctx, http, form))
        {
            await Http.Answer(http, "Reader authantication error");
            return;
        }
        IReadOnlyList<TourRecord> tours;
        try
        {
            // Refreshing comes before the query so that a changed catalog.json can show in this
            // answer; a StoreException from either call gives the same error text.
            ctx.RefreshCatalog();
            tours = ctx.Store.Tours(includeWip);
        }
        catch (StoreException e)
        {
            Log.Error("Catalog query failed: " + e.Message);
            await Http.Answer(http, "Error_QuaryError");
            return;
        }
        await Http.Answer(http, CatalogText.Format(tours, ctx.BaseUrl));
    }
}
