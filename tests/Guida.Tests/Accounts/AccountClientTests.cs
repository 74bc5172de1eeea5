/*
 * Runs the account client inside a stepped engine host and compares its requests, log, status and
 * events with what a scripted server answered. Rig wires these together. A test scripts an answer
 * with On, adds a listener that fills a nullable local, starts the call and lets RunUntil step the
 * host until the local is set; the client's work advances with those steps. The request count then
 * tells final answers, which end after one attempt, from unrecognised ones, which are repeated
 * until the budget of 10 or 50 is spent.
 */
using System.Web;
using Guida.Engine;
using Guida.Tests.Catalog;
using Guida.Tests.Startup;
using Answer = Guida.Tests.Catalog.ScriptedServer.Answer;

namespace Guida.Tests.Accounts;

/// <summary>The account service client against a scripted server on 127.0.0.1: forms, attempt
/// budgets, the exact answers and the events they raise.</summary>
public class AccountClientTests
{
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// Started by the field initializer, before the constructor body, which needs its BaseUrl
        /// for the settings.
        /// </summary>
        public readonly ScriptedServer Server = new();
        public readonly CatalogHost Host;
        public readonly GestoreDatabaseAccount Client;
        public readonly Text Status;

        public Rig()
        {
            // Three scripts get short URLs of their own (crea, verifica, developer); the others
            // are found under ServerBaseUrl as DBquery/..., and tests script them by that path.
            Host = new CatalogHost(Server.BaseUrl, settings: new DeploymentSettings
            {
                ServerBaseUrl = Server.BaseUrl, ReaderUser = "lettore", ReaderPassword = "chiave-lettore",
                WriterUser = "scrittore", WriterPassword = "chiave-scrittore", AesKey = FixtureServer.Key, AesIv = FixtureServer.Iv,
                CreateAccountUrl = Server.BaseUrl + "crea", LoginCheckUrl = Server.BaseUrl + "verifica",
                DeveloperCheckUrl = Server.BaseUrl + "developer",
            });
            // The dictionary has to be in place before InitApp, since the client's messages and
            // Dict both take their texts from Lingua.
            File.WriteAllText(Host.PathOf("DBLingua.ini"), FixtureServer.DictionaryJson());
            Lingua.Instance.InitApp();
            var root = Host.Host.NewRoot();
            Client = new Node("Client", root).AddComponent<GestoreDatabaseAccount>();
            Status = new Node("Stato", root).AddComponent<Text>();
            // Connected before the first step, so the client has a place for its status from the
            // start.
            Client.testoStatus = Status;
            Host.Host.Step();
        }

        /// <summary>
        /// Tells whether the condition came true. Tests assert it, so an event that never fires
        /// fails there and not later on a null value.
        /// </summary>
        public bool RunUntil(Func<bool> done) => Host.Host.StepUntil(done, 900, 30);
        /// <summary>
        /// Expected messages come from the dictionary the client uses, so a change of wording there
        /// doesn't break the tests.
        /// </summary>
        public string Dict(string key) => Lingua.Instance.getText(key);
        /// <summary>
        /// The host goes first, so the client is gone before the server it talks to stops.
        /// </summary>
        public void Dispose() { Host.Dispose(); Server.Dispose(); }
    }

    [Fact]
    public void Creation_sends_the_writer_form_and_an_email_in_use_ends_after_one_attempt()
    {
        using var r = new Rig();
        r.Server.On("crea", "Email used");
        StatusRichiesta? raised = null;
        r.Client.OnAccountAppCreato.AddListener(s => raised = s);
        r.Client.creaAccount("a@b.it", "pw", "Anna", "Rossi", "1990", "333", "Italia", "F", "anna", "APP");
        // Checked before the host takes a step: the waiting text must be set by the call itself.
        Assert.Equal("loading ...", r.Status.text);
        Assert.True(r.RunUntil(() => raised != null));
        Assert.Equal(StatusRichiesta.EMAILUSED, raised);
        Assert.Equal(StatusRichiesta.EMAILUSED, r.Client.status);
        // An address in use is a final answer, so repeating the request would be pointless.
        Assert.Equal(1, r.Server.Count("crea"));
        Assert.Equal(r.Dict("GENERIC_ERROR-EMAILUSED"), r.Client.statusRegistrazione);
        // The status line may change after the event, so two more steps are run before reading it.
        r.Host.Host.Step(2);
        Assert.Equal("Account creation error! EMAIL IS ALREADY USED!", r.Status.text);

        var form = HttpUtility.ParseQueryString(r.Server.Requests.Single().Form);
        // The keys come back in the order sent, so this fixes names and order together. AllKeys
        // can hold null for a value without a name, hence the fallback.
        Assert.Equal(["WriterUserPost", "WriterPassPost", "AccountEmailPost", "AccountPasswordPost", "AccountAliasPost",
            "AccountNomePost", "AccountCognomePost", "AccountNascitaPost", "AccountPaesePost", "AccountGenderPost", "AccountTipoPost"],
            form.AllKeys.Select(k => k ?? ""));
        Assert.Equal("scrittore", form["WriterUserPost"]);
        Assert.Equal("anna", form["AccountAliasPost"]);
        // "333" is the phone number passed to creaAccount; the form has no field for it and it
        // must not turn up in another.
        Assert.DoesNotContain("333", r.Server.Requests.Single().Form);
    }

    /// <summary>
    /// Both success texts and the FATALERROR_ prefix end at once. "Riprova più tardi" matches
    /// nothing known, so it is taken as a passing fault and tried 50 times before ERROR is raised.
    /// </summary>
    [Theory]
    [InlineData("OK", "APP", StatusRichiesta.OK, 1)]
    [InlineData("Account added succesfully", "GMAIL", StatusRichiesta.OK, 1)]
    [InlineData("FATALERROR_Invalid email", "APP", StatusRichiesta.ERROR, 1)]
    [InlineData("Riprova più tardi", "FACEBOOK", StatusRichiesta.ERROR, 50)]
    public void Creation_answers(string answer, string tipo, StatusRichiesta expected, int attempts)
    {
        using var r = new Rig();
        r.Server.On("crea", answer);
        // Two locals show which event fired: GMAIL and FACEBOOK share the Facebook event, APP has
        // its own.
        StatusRichiesta? app = null, social = null;
        r.Client.OnAccountAppCreato.AddListener(s => app = s);
        r.Client.OnAccountFacebookCreato.AddListener(s => social = s);
        r.Client.creaAccount("a@b.it", "pw", "", "", "", "", "", "", "", tipo);
        Assert.True(r.RunUntil(() => app != null || social != null));
        bool isSocial = tipo is "GMAIL" or "FACEBOOK";
        Assert.Equal(expected, isSocial ? social : app);
        // The event of the other kind must stay silent, or both listeners would react to one
        // creation.
        Assert.Null(isSocial ? app : social);
        Assert.Equal(attempts, r.Server.Count("crea"));
        if (answer.StartsWith("FATALERROR_")) Assert.True(r.Host.Log.Contains(LogLevel.Error, "FATAL ERROR!"));
        // A fatal answer and a spent budget end with the same message and log line. On success an
        // APP account is told to activate, while a social one gets an empty text.
        if (expected == StatusRichiesta.ERROR)
        {
            Assert.Equal(r.Dict("GENERIC_ERROR-ACCOUNT-CONNESCTION"), r.Client.statusRegistrazione);
            Assert.True(r.Host.Log.Contains(LogLevel.Error, "UNABLE TO CREATE ACCOUNT! CHECK YOUR CONNECTION"));
        }
        else Assert.Equal(isSocial ? "" : r.Dict("GENERIC_MSG_ATTIVA-ACCOUNT"), r.Client.statusRegistrazione);
    }

    [Fact]
    public void Creation_without_email_or_password_sends_nothing()
    {
        using var r = new Rig();
        r.Client.creaAccount("", "pw", "", "", "", "", "", "", "", "APP");
        // No event is awaited here; the three steps give a request the chance to go out, so that
        // the empty list means something.
        r.Host.Host.Step(3);
        Assert.Equal(StatusRichiesta.ERROR, r.Client.status);
        Assert.Equal("Please insert Email and password", r.Status.text);
        Assert.Empty(r.Server.Requests);
    }

    /// <summary>
    /// The comparison is case sensitive: "ok" isn't "OK", so it counts as unrecognised and uses up
    /// 10 attempts. The two known refusals end after one.
    /// </summary>
    [Theory]
    [InlineData("OK", true, 1, "ACCOUNT VALIDO.")]
    [InlineData("PASSWORD NON VALIDA", false, 1, "INVALID PASSWORD.")]
    [InlineData("EMAIL NON VALIDA", false, 1, "INVALID EMAIL.")]
    [InlineData("ok", false, 10, "UNABLE TO VERIFY ACCOUNT! CHECK YOUR CONNECTION")]
    public void Login_check_answers(string answer, bool valid, int attempts, string line)
    {
        using var r = new Rig();
        r.Server.On("verifica", answer);
        bool? result = null;
        r.Client.OnAccountverificato.AddListener(v => result = v);
        r.Client.verifica("a@b.it", "pw", "APP");
        Assert.True(r.RunUntil(() => result != null));
        Assert.Equal(valid, result);
        // The status doesn't tell a refusal from a failed connection; only the attempts and the
        // log line do.
        Assert.Equal(valid ? StatusRichiesta.OK : StatusRichiesta.ERROR, r.Client.status);
        Assert.Equal(attempts, r.Server.Count("verifica"));
        Assert.True(r.Host.Log.Contains(line));
        Assert.True(r.Host.Log.Contains("TIPO=APP\n USERNAME = a@b.it"));
        // The login form carries no reader or writer credentials, unlike the creation and profile
        // forms. First is used because a repeated check leaves several requests.
        Assert.Equal(["AccountEmailPost", "AccountPasswordPost", "AccountTipoPost"],
            HttpUtility.ParseQueryString(r.Server.Requests.First().Form).AllKeys.Select(k => k ?? ""));
    }

    [Fact]
    public void With_the_network_down_the_login_check_gives_up_after_ten_attempts()
    {
        using var r = new Rig();
        // An HTTP error uses the same budget of 10 as an unrecognised answer.
        r.Server.On("verifica", new Answer("", 502));
        bool? result = null;
        r.Client.OnAccountverificato.AddListener(v => result = v);
        r.Client.verifica("a@b.it", "pw", "APP");
        Assert.True(r.RunUntil(() => result != null));
        Assert.False(result);
        Assert.Equal(10, r.Server.Count("verifica"));
        Assert.True(r.Host.Log.Contains(LogLevel.Error, "RETRY LEFT: 0"));
    }

    /// <summary>
    /// The digit after "OK_" decides. A refused password also clears the flag and doesn't leave the
    /// old value.
    /// </summary>
    [Theory]
    [InlineData("OK_1", true)]
    [InlineData("OK_0", false)]
    [InlineData("PASSWORD NON VALIDA", false)]
    public void Developer_check_sets_the_flag(string answer, bool developer)
    {
        using var r = new Rig();
        r.Server.On("developer", answer);
        // Starts from the opposite value, so a client that never sets the flag fails in every
        // case.
        r.Host.G.isDeveloper = !developer;
        bool? result = null;
        r.Client.onDeveloperVerificato.AddListener(v => result = v);
        r.Client.VerificaDeveloepr("a@b.it", "pw", "APP");
        Assert.True(r.RunUntil(() => result != null));
        Assert.Equal(developer, result);
        Assert.Equal(developer, r.Host.G.isDeveloper);
    }

    [Fact]
    public void A_profile_with_eight_fields_after_OK_stores_the_servers_eighth_as_the_email()
    {
        using var r = new Rig();
        r.Server.On("DBquery/GetUserProfileNew.php", "OK|Anna|Rossi|1990-01-01|333|Italia|F|APP|server@mail.it");
        (bool, string[]?)? got = null;
        r.Client.onProfileReady.AddListener(p => got = p);
        r.Client.readProfile("richiesta@mail.it", "pw", "APP");
        Assert.True(r.RunUntil(() => got != null));
        var (ok, profilo) = got!.Value;
        Assert.True(ok);
        Assert.Equal(9, profilo!.Length);
        // The array given to listeners ends with the address that was asked for, while the stored
        // account below has the one the server sent. The two differ here so that a mix-up shows.
        Assert.Equal("richiesta@mail.it", profilo[8]);
        // Reads the account back, so the comparison covers what was saved and not just what was
        // received.
        Assert.True(r.Host.G.LeggiAccountFile());
        var a = r.Host.G.currentAccount!;
        Assert.Equal(("Anna", "Rossi", "1990-01-01", "333", "Italia", "F", "APP", "server@mail.it"),
            (a.Nome, a.Cognome, a.Nascita, a.Telefono, a.Paese, a.Sesso, a.Tipo, a.Email));
        Assert.Equal(["ReaderUserPost", "ReaderPassPost", "EMAILPost", "PASSWORDPost", "TIPOPost"],
            HttpUtility.ParseQueryString(r.Server.Requests.Single().Form).AllKeys.Select(k => k ?? ""));
    }

    /// <summary>
    /// Only "Boh|x", whose first part is unknown, is repeated. "Errore" has no separator and
    /// "OK|Anna|Rossi" has too few fields; both end after one attempt.
    /// </summary>
    [Theory]
    [InlineData("Errore", 1, "UNKNOW ERROR READING PROFILE!")]
    [InlineData("Error_InvalidAccount|", 1, "INVALID ACCOUNT!")]
    [InlineData("Reader authantication error|", 1, "INVALID PERMISSION!")]
    [InlineData("Boh|x", 10, "UNABLE TO GET PROFILE INFORMATION! CHECK YOUR CONNECTION")]
    [InlineData("OK|Anna|Rossi", 1, "Invalit resoult on profile reading!")]
    public void Profile_answers_that_store_nothing(string answer, int attempts, string line)
    {
        using var r = new Rig();
        r.Server.On("DBquery/GetUserProfileNew.php", answer);
        (bool, string[]?)? got = null;
        r.Client.onProfileReady.AddListener(p => got = p);
        r.Client.readProfile("a@b.it", "pw", "APP");
        Assert.True(r.RunUntil(() => got != null));
        Assert.Equal(attempts, r.Server.Count("DBquery/GetUserProfileNew.php"));
        Assert.Contains(r.Host.Log.Lines, l => l.Text == line);
        // A failed read must not leave an account file that a later start could take for a valid
        // profile.
        Assert.False(File.Exists(r.Host.PathOf("Account.ini")));
    }

    [Theory]
    [InlineData("OK", true, 1, "PROFILO aggiornato")]
    [InlineData("Error updating surname", false, 1, "Error updating surname!")]
    [InlineData("Aggiornamento non riuscito", false, 1, "UPDATE DIDNT SUCCEED!")]
    [InlineData("???", false, 10, "UNABLE TO UPDATE PROFILE INFORMATION! CHECK YOUR CONNECTION")]
    public void Profile_update_answers(string answer, bool updated, int attempts, string line)
    {
        using var r = new Rig();
        r.Server.On("DBquery/UpdateProfile.php", answer);
        // A successful update loads HOMEPAGE, so the scene must be registered before the call.
        r.Host.Host.Engine.Scenes.Register("HOMEPAGE", root => new Node("Casa", root));
        (bool, string?)? got = null;
        r.Client.onProfileUpdate.AddListener(p => got = p);
        r.Client.UpdateProfile("a@b.it", "Anna", "Rossi", "1990", "Italia", "APP");
        Assert.True(r.RunUntil(() => got != null));
        Assert.Equal(updated, got!.Value.Item1);
        // The second value is the server's text only for a refusal, as with "Error updating
        // surname". It is null on success and also when "???" has used up its 10 attempts.
        Assert.Equal(updated || attempts > 1 ? null : answer, got.Value.Item2);
        Assert.Equal(attempts, r.Server.Count("DBquery/UpdateProfile.php"));
        Assert.Contains(r.Host.Log.Lines, l => l.Text == line);
        Assert.Equal(["WriterUserPost", "WriterPassPost", "AccountEmailPost", "AccountNomePost", "AccountCognomePost",
            "AccountDataPost", "AccountPaesePost", "TIPO"], HttpUtility.ParseQueryString(r.Server.Requests.First().Form).AllKeys.Select(k => k ?? ""));
        r.Host.Host.Step(2);
        // Only success changes the scene; after a failure none has become active.
        Assert.Equal(updated ? "HOMEPAGE" : "", r.Host.Host.Engine.Scenes.activeSceneName ?? "");
    }

    /// <summary>
    /// The answer is trimmed before it is compared: "OK" with a line break and the padded refusal
    /// are both recognised at once. The third text is treated as temporary and repeated 50 times.
    /// </summary>
    [Theory]
    [InlineData("OK\n", RichiestePannelli.CambioOk, 1)]
    [InlineData("  Email non trovata ", RichiestePannelli.CambioEmailErrata, 1)]
    [InlineData("Error on changing password", RichiestePannelli.CambioConnessione, 50)]
    public void Change_password_answers(string answer, string shown, int attempts)
    {
        using var r = new Rig();
        r.Server.On("DBquery/SostituisciPasswordNew.php", answer);
        string? text = null;
        // The client only hosts the coroutine here; the request and its repeats belong to
        // RichiestePannelli, which reports through the callback.
        r.Client.StartCoroutine(RichiestePannelli.CambiaPassword("a@b.it", "vecchia", "nuova", t => text = t));
        Assert.True(r.RunUntil(() => text != null));
        Assert.Equal(shown, text);
        Assert.Equal(attempts, r.Server.Count("DBquery/SostituisciPasswordNew.php"));
    }

    [Theory]
    [InlineData("OK", null, 1)]
    [InlineData("Indirizzo email non valido", "Indirizzo email non valido", 1)]
    [InlineData("", RichiestePannelli.CambioConnessione, 50)]
    public void Forgotten_password_answers(string answer, string? shown, int attempts)
    {
        using var r = new Rig();
        r.Server.On("DBquery/SendMailNew.php", answer);
        // Success is reported as a null text, so null can't mean "not finished" and a separate
        // flag is needed. The initial "unset" shows that the callback really wrote the null.
        bool done = false;
        string? text = "unset";
        r.Client.StartCoroutine(RichiestePannelli.PasswordDimenticata("a@b.it", t => { text = t; done = true; }));
        Assert.True(r.RunUntil(() => done));
        Assert.Equal(shown, text);
        Assert.Equal(attempts, r.Server.Count("DBquery/SendMailNew.php"));
    }

    /// <summary>
    /// An invalid address is final and has its own message; "errore inserimento" is repeated 50
    /// times and ends as a connection problem. Success carries an empty text, not null as for the
    /// forgotten password.
    /// </summary>
    [Theory]
    [InlineData("OK", StatusRichiesta.OK, "", 1)]
    [InlineData("Indirizzo email non valido", StatusRichiesta.ERROR, RichiestePannelli.CancellaEmailErrata, 1)]
    [InlineData("errore inserimento", StatusRichiesta.ERROR, RichiestePannelli.CancellaConnessione, 50)]
    public void Delete_account_answers(string answer, StatusRichiesta status, string shown, int attempts)
    {
        using var r = new Rig();
        r.Server.On("DBquery/SendMailCancAccountNew.php", answer);
        (StatusRichiesta, string)? got = null;
        r.Client.StartCoroutine(RichiestePannelli.EliminaAccount("a@b.it", (s, t) => got = (s, t)));
        Assert.True(r.RunUntil(() => got != null));
        Assert.Equal((status, shown), got);
        Assert.Equal(attempts, r.Server.Count("DBquery/SendMailCancAccountNew.php"));
    }

    [Fact]
    public void A_second_persistent_client_destroys_itself()
    {
        using var r = new Rig();
        // Created in the same host while the client of the rig is alive, which makes it the
        // duplicate.
        var second = new Node("Secondo", r.Host.Host.NewRoot()).AddComponent<GestoreDatabaseAccount>();
        r.Host.Host.Step();
        // The newcomer has to go, not the first one: listeners are attached to the first, and
        // Trova must keep returning it.
        Assert.False(second.node.IsAlive);
        Assert.Same(r.Client, GestoreDatabaseAccount.Trova());
    }
}
