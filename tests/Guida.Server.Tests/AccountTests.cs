/*
 * Exercises account creation, sign-in, profiles, password changes and the mailed links for reset,
 * deletion and activation. Each test starts its own TestServer and posts form fields to the
 * server's script paths, then compares the literal answer text, which the client side depends on.
 * Where the answer alone proves too little, the test also looks into the server's store or the
 * mails returned by t.Mails(). The mail tests take the link out of the message with LinkIn, cut
 * the token from it with TokenOf and post that token back to confirm.
 */
using System.Text.RegularExpressions;

namespace Guida.Server.Tests;

public class AccountTests
{
    [Fact]
    public async Task Create_verify_and_developer_check()
    {
        await using var t = await TestServer.StartAsync();
        Assert.Equal("OK", await t.CreateAccount("mario@example.com", "segreta1"));
        // Addresses are compared without regard to case, so MARIO@ collides with mario@ even
        // though the password differs.
        Assert.Equal("Email used", await t.CreateAccount("MARIO@example.com", "altra"));

        Assert.Equal((200, "OK"), await t.Verify("mario@example.com", "segreta1"));
        Assert.Equal((200, "OK"), await t.Verify("Mario@Example.com", "segreta1"));
        // A refused sign-in still has status 200; the text alone tells a wrong password from an
        // unknown address.
        Assert.Equal((200, "PASSWORD NON VALIDA"), await t.Verify("mario@example.com", "segreta2"));
        Assert.Equal((200, "EMAIL NON VALIDA"), await t.Verify("nessuno@example.com", "segreta1"));
        Assert.Equal((200, "EMAIL NON VALIDA"), await t.Verify("", ""));

        (string, string)[] dev(string pass) => [("AccountEmailPost", "mario@example.com"), ("AccountPasswordPost", pass), ("AccountTipoPost", "APP")];
        // The digit after OK_ reports the developer flag: 0 for a new account, 1 once SetFlags has
        // turned it on. A wrong password gets the plain refusal without a digit.
        Assert.Equal("OK_0", await t.PostText(t.Options.VerifyDeveloperPath, dev("segreta1")));
        Assert.Equal("PASSWORD NON VALIDA", await t.PostText(t.Options.VerifyDeveloperPath, dev("x")));
        t.Server.Store.SetFlags("mario@example.com", developer: true);
        Assert.Equal("OK_1", await t.PostText(t.Options.VerifyDeveloperPath, dev("segreta1")));

        var stored = t.Server.Store.FindAccount("mario@example.com")!;
        // The stored value names its hashing scheme at the start, and the plain password must not
        // occur anywhere in it.
        Assert.StartsWith("pbkdf2-sha256$1000$", stored.PasswordHash);
        Assert.DoesNotContain("segreta1", stored.PasswordHash);
    }

    /// <summary>
    /// Each row spoils one field and leaves the others acceptable, so the answer can be tied to
    /// that field. All four answers begin with FATALERROR_, and the account count of zero shows
    /// that nothing was stored.
    /// </summary>
    [Theory]
    [InlineData("guida-writer", "wrong", "mario@example.com", "p", "APP", "FATALERROR_Writer authentication error")]
    [InlineData("guida-writer", "guida-writer-demo", "not-an-email", "p", "APP", "FATALERROR_Invalid email")]
    [InlineData("guida-writer", "guida-writer-demo", "a@b.it", "", "APP", "FATALERROR_Invalid password")]
    [InlineData("guida-writer", "guida-writer-demo", "a@b.it", "p", "TWITTER", "FATALERROR_Invalid account type")]
    public async Task Creation_that_cannot_succeed_stops_the_retries(string user, string pass, string email, string password, string tipo, string answer)
    {
        await using var t = await TestServer.StartAsync();
        Assert.Equal(answer, await t.PostText(t.Options.CreateAccountPath, ("WriterUserPost", user), ("WriterPassPost", pass),
            ("AccountEmailPost", email), ("AccountPasswordPost", password), ("AccountTipoPost", tipo)));
        Assert.Equal(0, t.Server.Store.CountAccounts());
    }

    [Fact]
    public async Task Google_accounts_sign_in_with_the_user_id_alone()
    {
        await using var t = await TestServer.StartAsync();
        // The account is created with the user id followed by this suffix. Signing in works with
        // the bare id "10987" or with the suffixed form, while another id such as "10988" is
        // refused as a wrong password.
        var suffix = t.Options.GooglePasswordSuffix;
        Assert.Equal("OK", await t.CreateAccount("g@gmail.com", "10987" + suffix, tipo: "GMAIL"));
        Assert.Equal("Email used", await t.CreateAccount("g@gmail.com", "10987" + suffix, tipo: "GMAIL"));
        Assert.Equal((200, "OK"), await t.Verify("g@gmail.com", "10987", "GMAIL"));
        Assert.Equal((200, "OK"), await t.Verify("g@gmail.com", "10987" + suffix, "GMAIL"));
        Assert.Equal((200, "PASSWORD NON VALIDA"), await t.Verify("g@gmail.com", "10988", "GMAIL"));
    }

    [Fact]
    public async Task Profile_round_trip_and_update()
    {
        await using var t = await TestServer.StartAsync();
        await t.CreateAccount("anna@example.com", "pw", nome: "Anna", cognome: "Bianchi", nascita: "1990-05-06", paese: "Italia", gender: "F");
        (string, string)[] read(string pass) => [.. t.Reader, ("EMAILPost", "anna@example.com"), ("PASSWORDPost", pass), ("TIPOPost", "APP")];
        // The profile is one line of fields separated by "|". An empty field keeps its place,
        // hence the "||" before the country.
        Assert.Equal("OK|Anna|Bianchi|1990-05-06||Italia|F|APP", await t.PostText("DBquery/GetUserProfileNew.php", read("pw")));
        Assert.Equal("Error_InvalidAccount", await t.PostText("DBquery/GetUserProfileNew.php", read("wrong")));
        Assert.Equal("Reader authantication error", await t.PostText("DBquery/GetUserProfileNew.php",
            ("ReaderUserPost", "x"), ("ReaderPassPost", "y"), ("EMAILPost", "anna@example.com"), ("PASSWORDPost", "pw"), ("TIPOPost", "APP")));

        (string, string)[] update(string nome, string cognome, string data, string paese, string email = "anna@example.com") =>
            [.. t.Writer, ("AccountEmailPost", email), ("AccountNomePost", nome), ("AccountCognomePost", cognome),
             ("AccountDataPost", data), ("AccountPaesePost", paese), ("TIPO", "APP")];
        // An empty field means "leave as it is": the surname is sent empty and remains Bianchi in
        // the next read, while name, date and country change.
        Assert.Equal("OK", await t.PostText("DBquery/UpdateProfile.php", update("Annalisa", "", "1991-01-01", "Francia")));
        Assert.Equal("OK|Annalisa|Bianchi|1991-01-01||Francia|F|APP", await t.PostText("DBquery/GetUserProfileNew.php", read("pw")));

        // A "|" inside a value would shift the fields of the profile line, so it is refused. Each
        // of these four updates fills a single field, which lets the error text name it.
        Assert.Equal("Error updating name", await t.PostText("DBquery/UpdateProfile.php", update("A|B", "", "", "")));
        Assert.Equal("Error updating surname", await t.PostText("DBquery/UpdateProfile.php", update("", new string('x', 101), "", "")));
        Assert.Equal("Error updating birth date", await t.PostText("DBquery/UpdateProfile.php", update("", "", "1\n2", "")));
        Assert.Equal("Error updating country", await t.PostText("DBquery/UpdateProfile.php", update("", "", "", "I|T")));
        // The values are acceptable here; the update fails because no account has this address.
        Assert.Equal("Aggiornamento non riuscito", await t.PostText("DBquery/UpdateProfile.php", update("X", "", "", "", "nobody@example.com")));
        Assert.Equal("Error_Writer authentication error", await t.PostText("DBquery/UpdateProfile.php",
            ("WriterUserPost", "guida-writer"), ("WriterPassPost", ""), ("AccountEmailPost", "anna@example.com"), ("AccountNomePost", "Z")));
        // The same line as before the refused updates shows that none of them left a partial
        // change, including the name Z sent with an empty writer password.
        Assert.Equal("OK|Annalisa|Bianchi|1991-01-01||Francia|F|APP", await t.PostText("DBquery/GetUserProfileNew.php", read("pw")));
    }

    [Fact]
    public async Task Password_change()
    {
        await using var t = await TestServer.StartAsync();
        await t.CreateAccount("luca@example.com", "vecchia");
        Task<string> change(string email, string old, string @new) => t.PostText("DBquery/SostituisciPasswordNew.php",
            ("AccountEmailPost", email), ("AccountOldPass", old), ("AccountNewPass", @new));
        // The refusals come before the successful change because they rely on "vecchia" still
        // being the current password.
        Assert.Equal("Email o Password sono errati", await change("luca@example.com", "sbagliata", "nuova"));
        Assert.Equal("Email non trovata", await change("nessuno@example.com", "vecchia", "nuova"));
        // The old password is right here and the empty new one is the cause of the refusal. The
        // next call succeeds with the same old password, so nothing was changed.
        Assert.Equal("Error on changing password", await change("luca@example.com", "vecchia", ""));
        Assert.Equal("OK", await change("luca@example.com", "vecchia", "nuova"));
        Assert.Equal((200, "PASSWORD NON VALIDA"), await t.Verify("luca@example.com", "vecchia"));
        Assert.Equal((200, "OK"), await t.Verify("luca@example.com", "nuova"));
    }

    /// <summary>
    /// Returns the first link with a token, or an empty string if the mail has none. The token ends
    /// at the first character that is not a letter, digit, "_" or "-", so text after the link is
    /// not picked up.
    /// </summary>
    static string LinkIn(string mail) => Regex.Match(mail, @"http://\S+\?token=[A-Za-z0-9_-]+").Value;

    /// <summary>
    /// Skips the 6 characters of "token=" and returns the rest, so a link ending in "?token=abc"
    /// gives "abc". The link must contain "token=" and have nothing after the token, which LinkIn
    /// ensures when it finds a match.
    /// </summary>
    static string TokenOf(string link) => link[(link.IndexOf("token=", StringComparison.Ordinal) + 6)..];

    [Fact]
    public async Task Forgotten_password_mails_a_link_to_a_form_never_a_password()
    {
        await using var t = await TestServer.StartAsync();
        await t.CreateAccount("sara@example.com", "dimenticata");
        Assert.Equal("OK", await t.PostText("DBquery/SendMailNew.php", ("AccountEmailPost", "nobody@example.com")));
        Assert.Empty(t.Mails()); // no account, no mail, same answer
        // A malformed address gets an error, unlike a well-formed one without an account, which is
        // answered OK above.
        Assert.Equal("Indirizzo email non valido", await t.PostText("DBquery/SendMailNew.php", ("AccountEmailPost", "sara")));
        Assert.Equal("OK", await t.PostText("DBquery/SendMailNew.php", ("AccountEmailPost", "sara@example.com")));

        var mail = Assert.Single(t.Mails());
        Assert.Contains("To: sara@example.com", mail);
        Assert.DoesNotContain("dimenticata", mail);
        var link = LinkIn(mail);
        Assert.StartsWith(t.BaseUrl + "account/reset?token=", link);

        var page = await t.Client.GetStringAsync(link);
        Assert.Contains("<form method=\"post\"", page);
        // Posts the reset form as a browser would and returns just the status code, which is how
        // this form reports its outcome here.
        async Task<int> submit(string token, string p1, string p2)
        {
            using var res = await t.Client.PostAsync(t.BaseUrl + "account/reset",
                new FormUrlEncodedContent([new("token", token), new("password", p1), new("password2", p2)]));
            return (int)res.StatusCode;
        }
        // Two different passwords give 400 without using up the token: the same token is accepted
        // two calls later.
        Assert.Equal(400, await submit(TokenOf(link), "nuova", "diversa"));
        Assert.Equal(404, await submit("forged", "nuova", "nuova"));
        Assert.Equal(200, await submit(TokenOf(link), "nuova", "nuova"));
        Assert.Equal(404, await submit(TokenOf(link), "terza", "terza")); // used up
        Assert.Equal((200, "OK"), await t.Verify("sara@example.com", "nuova"));
    }

    [Fact]
    public async Task Deletion_takes_effect_only_when_the_link_is_confirmed()
    {
        await using var t = await TestServer.StartAsync();
        await t.CreateAccount("elena@example.com", "pw");
        // Here an unknown address is answered with an error, whereas the request for a forgotten
        // password answers OK for one.
        Assert.Equal("Indirizzo email non valido", await t.PostText("DBquery/SendMailCancAccountNew.php", ("AccountEmailPost", "nobody@example.com")));
        Assert.Equal("OK", await t.PostText("DBquery/SendMailCancAccountNew.php", ("AccountEmailPost", "elena@example.com")));
        var link = LinkIn(Assert.Single(t.Mails()));
        Assert.StartsWith(t.BaseUrl + "account/delete?token=", link);

        // Opening the link (as a mail client scanning it would) only shows the confirmation.
        Assert.Contains("elena@example.com", await t.Client.GetStringAsync(link));
        // Opening the link a second time shows the page again, so a GET does not spend the token
        // and the POST below can still use it.
        Assert.Contains("elena@example.com", await t.Client.GetStringAsync(link));
        Assert.NotNull(t.Server.Store.FindAccount("elena@example.com"));

        using var res = await t.Client.PostAsync(t.BaseUrl + "account/delete", new FormUrlEncodedContent([new("token", TokenOf(link))]));
        Assert.Equal(200, (int)res.StatusCode);
        Assert.Null(t.Server.Store.FindAccount("elena@example.com"));
        Assert.Equal((200, "EMAIL NON VALIDA"), await t.Verify("elena@example.com", "pw"));
        // Once the deletion is confirmed the link is dead, and opening it gives 404 instead of the
        // confirmation page.
        using var again = await t.Client.GetAsync(link);
        Assert.Equal(404, (int)again.StatusCode);
    }

    [Fact]
    public async Task Activation_when_required()
    {
        // The callback receives the test server's options and returns a changed copy, so just this
        // server asks for activation.
        await using var t = await TestServer.StartAsync(o => o with { RequireActivation = true });
        Assert.Equal("OK", await t.CreateAccount("nuovo@example.com", "pw"));
        // Until it is activated, an account is answered exactly like an unknown address, even with
        // the right password.
        Assert.Equal((200, "EMAIL NON VALIDA"), await t.Verify("nuovo@example.com", "pw"));
        var link = LinkIn(Assert.Single(t.Mails()));
        Assert.StartsWith(t.BaseUrl + "account/activate?token=", link);
        using var res = await t.Client.PostAsync(t.BaseUrl + "account/activate", new FormUrlEncodedContent([new("token", TokenOf(link))]));
        Assert.Equal(200, (int)res.StatusCode);
        Assert.Equal((200, "OK"), await t.Verify("nuovo@example.com", "pw"));
        // accounts of a sign-in provider are active at once
        Assert.Equal("OK", await t.CreateAccount("g@gmail.com", "1" + t.Options.GooglePasswordSuffix, tipo: "GMAIL"));
        Assert.Equal((200, "OK"), await t.Verify("g@gmail.com", "1", "GMAIL"));
    }
}
