/*
 * Answers the app's account requests with short text codes that the app compares, so their exact
 * wording is part of the protocol. Login, profile reading and password change share CheckPassword,
 * which applies the failure limits and may already have answered when it returns. Forgotten
 * password and deletion pass MailBlocked and then SendLink, which stores a hashed token and mails
 * the link that AccountPages handles. Store errors mostly end in StoreFailed, which answers with
 * status 500.
 */
using System.Text.RegularExpressions;
using Guida.Engine;
using Microsoft.AspNetCore.Http;

namespace Guida.Server;

/// <summary>The account scripts: create, login and developer check, profile read and update,
/// password change, forgotten password and account deletion (the last two by mailed links).</summary>
sealed class AccountScripts(ServerContext ctx)
{
    readonly ContentServerOptions o = ctx.Options;
    /// <summary>
    /// Hash checked when there is no usable account, so that a login for an unknown e-mail takes as
    /// long as a real one. It uses the configured iterations for that reason, and is computed once,
    /// on first need.
    /// </summary>
    readonly Lazy<string> dummyHash = new(() => Passwords.Hash("no account", ctx.Options.PasswordIterations));

    public static readonly TimeSpan ResetLinkLife = TimeSpan.FromHours(1);
    public static readonly TimeSpan DeleteLinkLife = TimeSpan.FromHours(24);
    public static readonly TimeSpan ActivationLinkLife = TimeSpan.FromDays(7);

    static bool IsValidEmail(string email) => AccountRules.IsValidEmail(email);

    /// <summary>
    /// Accepts 1 to 256 characters; AccountPages uses the same upper limit for a reset password.
    /// </summary>
    static bool IsValidPassword(string p) => p.Length is > 0 and <= 256 && !p.Any(c => c is '\0');

    /// <summary>A profile value fits the "|"-separated profile answer and a sensible length.</summary>
    static bool IsValidProfileValue(string v) => v.Length <= 100 && !v.Contains('|') && !v.Any(char.IsControl);

    /// <summary>
    /// An empty field counts as APP. Matching is exact, so "gmail" in lower case gives null, which
    /// Create refuses.
    /// </summary>
    static AccountType? ParseType(string text) => text switch
    {
        "" or "APP" => AccountType.APP,
        "FACEBOOK" => AccountType.FACEBOOK,
        "GMAIL" => AccountType.GMAIL,
        "APPLE" => AccountType.APPLE,
        _ => null,
    };

    // --- create ---

    public async Task Create(HttpContext http, IFormCollection f)
    {
        if (await Scripts.AddressBlocked(ctx, http)) return;
        if (!Scripts.WriterOk(ctx, http, f)) { await Http.Answer(http, "FATALERROR_Writer authentication error"); return; }
        var email = Http.Field(f, "AccountEmailPost").Trim();
        var password = Http.Field(f, "AccountPasswordPost");
        var tipo = ParseType(Http.Field(f, "AccountTipoPost"));
        // The order matters: the account record below reads these values by index, from profile[0]
        // for the alias to profile[5] for the gender.
        string[] profile =
        [
            Http.Field(f, "AccountAliasPost"), Http.Field(f, "AccountNomePost"), Http.Field(f, "AccountCognomePost"),
            Http.Field(f, "AccountNascitaPost"), Http.Field(f, "AccountPaesePost"), Http.Field(f, "AccountGenderPost"),
        ];
        // "FATALERROR_" answers stop the app's retries at once: these requests cannot succeed as sent.
        if (!IsValidEmail(email)) { await Http.Answer(http, "FATALERROR_Invalid email"); return; }
        if (!IsValidPassword(password)) { await Http.Answer(http, "FATALERROR_Invalid password"); return; }
        if (tipo == null) { await Http.Answer(http, "FATALERROR_Invalid account type"); return; }
        if (!profile.All(IsValidProfileValue)) { await Http.Answer(http, "FATALERROR_Invalid profile data"); return; }

        // Accounts of the sign-in providers arrive with an e-mail the provider has checked.
        bool needsActivation = o.RequireActivation && tipo == AccountType.APP;
        var account = new AccountRecord
        {
            Email = email, PasswordHash = Passwords.Hash(password, o.PasswordIterations),
            Alias = profile[0], Nome = profile[1], Cognome = profile[2], Nascita = profile[3], Paese = profile[4],
            Sesso = profile[5], Tipo = tipo.Value, Active = !needsActivation,
        };
        try
        {
            // False means the e-mail is taken. The account must exist before the activation link
            // goes out, since the token leads back to it by e-mail.
            if (!ctx.Store.AddAccount(account)) { await Http.Answer(http, "Email used"); return; }
            if (needsActivation) SendLink(email, TokenPurpose.Activate, ActivationLinkLife);
        }
        catch (StoreException e) { await StoreFailed(http, e); return; }
        Log.Info($"Account created: {email} ({tipo})");
        await Http.Answer(http, "OK");
    }

    // --- password checks ---

    enum Check { Ok, UnknownEmail, WrongPassword, Blocked }

    /// <summary>Checks an e-mail and password with the rate limits. A "GMAIL" login carries the
    /// Google user id alone; its account was registered with the id followed by the suffix.</summary>
    async Task<(Check, AccountRecord?)> CheckPassword(HttpContext http, string email, string password, string tipo)
    {
        var addr = Http.ClientAddress(http);
        // Case and surrounding spaces are removed, so variants of one e-mail share a single
        // failure counter.
        var accountKey = email.Trim().ToLowerInvariant();
        if (ctx.AddressFailures.IsBlocked(addr) || ctx.AccountFailures.IsBlocked(accountKey))
        {
            // Either limit can block, so the longer wait is reported: with 30 left for the address
            // and 120 for the account, the client is told 120.
            await Scripts.TooManyAttempts(http, Math.Max(ctx.AddressFailures.RetryAfter(addr), ctx.AccountFailures.RetryAfter(accountKey)));
            return (Check.Blocked, null);
        }
        var account = email.Length == 0 ? null : ctx.Store.FindAccount(email.Trim());
        // An account not yet activated is treated exactly like an unknown one. The record returned
        // with UnknownEmail may therefore be null or inactive, and callers should rely on it only
        // after Ok.
        if (account == null || !account.Active)
        {
            Passwords.Verify(password, dummyHash.Value); // the same work as a real check
            ctx.AddressFailures.Record(addr);
            ctx.AccountFailures.Record(accountKey);
            return (Check.UnknownEmail, account);
        }
        // The stored type counts too, because ChangePassword passes an empty tipo.
        bool google = tipo == "GMAIL" || account.Tipo == AccountType.GMAIL;
        // The suffix is added only when missing, so a client that already sends id and suffix is
        // not given it twice.
        var candidate = google && !password.EndsWith(o.GooglePasswordSuffix, StringComparison.Ordinal)
            ? password + o.GooglePasswordSuffix : password;
        // Also returns the iteration count held in the stored hash, which the step below compares
        // with the setting.
        if (!Passwords.Verify(candidate, account.PasswordHash, out int iterations))
        {
            ctx.AddressFailures.Record(addr);
            ctx.AccountFailures.Record(accountKey);
            return (Check.WrongPassword, account);
        }
        // Only a successful login has the plain password at hand, so this is where a hash can be
        // renewed. It hashes candidate, not password, to keep the Google suffix. Any difference
        // triggers it, so lowering the setting also rewrites hashes.
        if (iterations != o.PasswordIterations) // bring older hashes up to the current work factor
            ctx.Store.SetPasswordHash(account.Email, Passwords.Hash(candidate, o.PasswordIterations));
        return (Check.Ok, account);
    }

    /// <summary>
    /// Shared by both login checks. With developer true a success also carries the flag, as "OK_1"
    /// or "OK_0".
    /// </summary>
    async Task Verification(HttpContext http, IFormCollection f, bool developer)
    {
        try
        {
            var (result, account) = await CheckPassword(http, Http.Field(f, "AccountEmailPost"),
                Http.Field(f, "AccountPasswordPost"), Http.Field(f, "AccountTipoPost"));
            // Blocked has no case on purpose of the contract with CheckPassword, which has already
            // answered it.
            switch (result)
            {
                case Check.Ok:
                    await Http.Answer(http, developer ? (account!.Developer ? "OK_1" : "OK_0") : "OK");
                    break;
                case Check.UnknownEmail: await Http.Answer(http, "EMAIL NON VALIDA"); break;
                case Check.WrongPassword: await Http.Answer(http, "PASSWORD NON VALIDA"); break;
            }
        }
        catch (StoreException e) { await StoreFailed(http, e); }
    }

    public Task Verify(HttpContext http, IFormCollection f) => Verification(http, f, developer: false);
    public Task VerifyDeveloper(HttpContext http, IFormCollection f) => Verification(http, f, developer: true);

    // --- profile ---

    public async Task ReadProfile(HttpContext http, IFormCollection f)
    {
        if (await Scripts.AddressBlocked(ctx, http)) return;
        if (!Scripts.ReaderOk(ctx, http, f)) { await Http.Answer(http, "Reader authantication error"); return; }
        try
        {
            var (result, a) = await CheckPassword(http, Http.Field(f, "EMAILPost"), Http.Field(f, "PASSWORDPost"), Http.Field(f, "TIPOPost"));
            if (result == Check.Blocked) return;
            // Unknown e-mail and wrong password get the same answer here, unlike in Verification.
            if (result != Check.Ok) { await Http.Answer(http, "Error_InvalidAccount"); return; }
            // Eight parts in a fixed order, which the reader splits on "|". This is why
            // IsValidProfileValue refuses that character: one inside a name would shift the fields
            // after it. The alias is not sent.
            await Http.Answer(http, string.Join("|", "OK", a!.Nome, a.Cognome, a.Nascita, a.Telefono, a.Paese, a.Sesso, a.Tipo.ToString()));
        }
        catch (StoreException e) { await StoreFailed(http, e); }
    }

    public async Task UpdateProfile(HttpContext http, IFormCollection f)
    {
        if (await Scripts.AddressBlocked(ctx, http)) return;
        if (!Scripts.WriterOk(ctx, http, f)) { await Http.Answer(http, "Error_Writer authentication error"); return; }
        var email = Http.Field(f, "AccountEmailPost").Trim();
        (string Field, string Error)[] checks =
        [
            ("AccountNomePost", "Error updating name"), ("AccountCognomePost", "Error updating surname"),
            ("AccountDataPost", "Error updating birth date"), ("AccountPaesePost", "Error updating country"),
        ];
        // The first field that fails decides the answer, and nothing has been stored by then.
        foreach (var (field, error) in checks)
            if (!IsValidProfileValue(Http.Field(f, field))) { await Http.Answer(http, error); return; }
        // An empty value keeps the stored one, as the app does with its own copy.
        string? Value(string field) => Http.Field(f, field) is { Length: > 0 } v ? v : null;
        try
        {
            // An empty e-mail counts as not done without asking the store. Null values in
            // ProfileChange stand for fields left as they are.
            bool done = email.Length > 0 && ctx.Store.UpdateProfile(email, new ProfileChange(
                Value("AccountNomePost"), Value("AccountCognomePost"), Value("AccountDataPost"), Value("AccountPaesePost")));
            await Http.Answer(http, done ? "OK" : "Aggiornamento non riuscito");
        }
        catch (StoreException e)
        {
            // A store error gets the same text as an update that did not happen, and not the 500
            // status of StoreFailed.
            Log.Error("Profile update failed: " + e.Message);
            await Http.Answer(http, "Aggiornamento non riuscito");
        }
    }

    // --- password change and the mailed links ---

    public async Task ChangePassword(HttpContext http, IFormCollection f)
    {
        try
        {
            // The old password goes through the same limits as a login, so wrong guesses here
            // count towards blocking too.
            var (result, account) = await CheckPassword(http, Http.Field(f, "AccountEmailPost"),
                Http.Field(f, "AccountOldPass"), "");
            switch (result)
            {
                case Check.Blocked: return;
                case Check.UnknownEmail: await Http.Answer(http, "Email non trovata"); return;
                case Check.WrongPassword: await Http.Answer(http, "Email o Password sono errati"); return;
            }
            var newPass = Http.Field(f, "AccountNewPass");
            // Reached only after Ok, so account is set. An invalid new password stops before the
            // hashing, and gets the same answer as a store that changed nothing.
            if (!IsValidPassword(newPass) || !ctx.Store.SetPasswordHash(account!.Email, Passwords.Hash(newPass, o.PasswordIterations)))
            {
                await Http.Answer(http, "Error on changing password");
                return;
            }
            Log.Info("Password changed: " + account.Email);
            await Http.Answer(http, "OK");
        }
        catch (StoreException e) { await StoreFailed(http, e); }
    }

    /// <summary>Sends a link to a form where a new password is chosen; a password never travels by mail.
    /// The answer is "OK" whether or not the address is registered, so it does not reveal accounts.</summary>
    public async Task ForgottenPassword(HttpContext http, IFormCollection f)
    {
        var email = Http.Field(f, "AccountEmailPost").Trim();
        if (!IsValidEmail(email)) { await Http.Answer(http, "Indirizzo email non valido"); return; }
        // Comes before the account lookup, so requests for unregistered addresses count towards
        // the limits as well.
        if (await MailBlocked(http, email)) return;
        try
        {
            var account = ctx.Store.FindAccount(email);
            // Google accounts get an explanation instead of a link. When no account is found
            // neither branch runs, and the answer is still "OK".
            if (account?.Tipo == AccountType.GMAIL)
                ctx.Outbox.Send(account.Email, "Guida: password",
                    "Questo account accede con Google: non ha una password da reimpostare.\n\n" +
                    "This account signs in with Google: it has no password to reset.\n");
            else if (account != null)
                SendLink(account.Email, TokenPurpose.ResetPassword, ResetLinkLife);
        }
        catch (StoreException e) { await StoreFailed(http, e); return; }
        await Http.Answer(http, "OK");
    }

    /// <summary>Mails a confirmation link; the account is deleted only when its owner opens the
    /// link and presses the confirmation button.</summary>
    public async Task DeleteAccount(HttpContext http, IFormCollection f)
    {
        var email = Http.Field(f, "AccountEmailPost").Trim();
        if (!IsValidEmail(email)) { await Http.Answer(http, "Indirizzo email non valido"); return; }
        if (await MailBlocked(http, email)) return;
        try
        {
            var account = ctx.Store.FindAccount(email);
            if (account == null) { await Http.Answer(http, "Indirizzo email non valido"); return; }
            SendLink(account.Email, TokenPurpose.DeleteAccount, DeleteLinkLife);
        }
        catch (StoreException e) { await StoreFailed(http, e); return; }
        await Http.Answer(http, "OK");
    }

    /// <summary>
    /// Checks the mail limits and, when it returns false, has already counted this request under
    /// both keys. Call it once per request, after the e-mail has been validated. Refused requests
    /// are not counted, so they do not lengthen the wait.
    /// </summary>
    async Task<bool> MailBlocked(HttpContext http, string email)
    {
        var addr = Http.ClientAddress(http);
        var key = email.ToLowerInvariant();
        if (ctx.AccountMails.IsBlocked(key) || ctx.AddressMails.IsBlocked(addr))
        {
            await Scripts.TooManyAttempts(http, Math.Max(ctx.AccountMails.RetryAfter(key), ctx.AddressMails.RetryAfter(addr)));
            return true;
        }
        ctx.AccountMails.Record(key);
        ctx.AddressMails.Record(addr);
        return false;
    }

    void SendLink(string email, TokenPurpose purpose, TimeSpan life)
    {
        var (token, hash) = Passwords.NewToken();
        // Only the hash is stored; the raw token exists just in the mail. It is stored before the
        // mail is handed over, so a failing store sends no dead link.
        ctx.Store.AddToken(hash, email, purpose, o.Time.GetUtcNow() + life);
        // The parts are joined as they are: BaseUrl has to end with a slash, and the token must
        // consist of characters that need no escaping in a URL.
        var url = ctx.BaseUrl + AccountPages.PathOf(purpose) + "?token=" + token;
        // TotalHours, not Hours: for the 24 hours of a deletion link Hours would be 0, as it
        // leaves out whole days.
        var hours = (int)life.TotalHours;
        var (subject, body) = purpose switch
        {
            TokenPurpose.ResetPassword => ("Guida: nuova password / new password",
                $"Per scegliere una nuova password apri questo link (valido {hours} ore):\n" +
                $"To choose a new password open this link (valid for {hours} hours):\n\n{url}\n\n" +
                "Se non hai chiesto tu il cambio, ignora questo messaggio.\nIf you did not ask for it, ignore this mail.\n"),
            TokenPurpose.DeleteAccount => ("Guida: cancellazione account / account deletion",
                $"Per cancellare il tuo account apri questo link e conferma (valido {hours} ore):\n" +
                $"To delete your account open this link and confirm (valid for {hours} hours):\n\n{url}\n\n" +
                "Se non hai chiesto tu la cancellazione, ignora questo messaggio: l'account resta.\n" +
                "If you did not ask for it, ignore this mail: the account stays.\n"),
            _ => ("Guida: attiva il tuo account / activate your account",
                $"Per attivare il tuo account apri questo link:\nTo activate your account open this link:\n\n{url}\n"),
        };
        ctx.Outbox.Send(email, subject, body);
    }

    static Task StoreFailed(HttpContext http, StoreException e)
    {
        Log.Error("Account query failed: " + e.Message);
        // A server error status: the app counts it as a failed attempt and tries again.
        return Http.Answer(http, "Error_QuaryError", StatusCodes.Status500InternalServerError);
    }
}

/// <summary>What an account e-mail must look like.</summary>
public static partial class AccountRules
{
    /// <summary>
    /// Requires one @ and a dot inside the domain with at least one character on each side. Spaces
    /// and separators such as "|", ";" and "&lt;" are refused throughout; an apostrophe is accepted
    /// before the @ but not after it.
    /// </summary>
    [GeneratedRegex("""^[^@\s|;<>"(),\\\[\]:]+@[^@\s|;<>"(),\\\[\]:']+\.[^@\s|;<>"(),\\\[\]:']+$""")]
    private static partial Regex EmailShape();

    /// <summary>
    /// The control character test is not redundant: in .NET "$" also matches before a final line
    /// break, so the pattern alone would accept an e-mail ending in one.
    /// </summary>
    public static bool IsValidEmail(string email) =>
        email.Length <= 254 && EmailShape().IsMatch(email) && !email.Any(char.IsControl);
}
