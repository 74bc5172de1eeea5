/*
 * Talks to the account scripts and reports results through events instead of return values. Public
 * methods start a coroutine that gives AccountRequest.Run a form builder, a Risposta that
 * classifies the body and an Esaurito for a spent budget. Awake fills in the URLs, connects the
 * two profile events to their handlers here and lets one persistent instance survive. Creation and
 * login check share the status field, which a second coroutine polls to show registration
 * progress. Profile results go on to the local account file, and a successful update also opens
 * the home page.
 */
using System.Collections;
using Guida.Engine;

namespace Guida;

/// <summary>
/// The account service client: account creation, login check, developer check, profile reading and
/// profile update against the server's account scripts, each reporting through its event. Script URLs
/// and credentials come from the deployment settings.
/// </summary>
public class GestoreDatabaseAccount : Component
{
    /// <summary>
    /// When true, the node outlives scene changes and gives way to a persistent instance that is
    /// already there.
    /// </summary>
    public bool persistente = true;
    /// <summary>
    /// Written by account creation and the login check only. WAIT means a request is running, so
    /// starting one while the other runs mixes their results.
    /// </summary>
    public StatusRichiesta status = StatusRichiesta.WAIT;
    public string statusRegistrazione = "";
    public Text? testoStatus;
    public IPannelloProfilo? gestioneProfilo;

    /// <summary>
    /// An address already set is kept; Awake replaces only empty ones. One that is still empty when
    /// a request starts makes it fail without sending anything.
    /// </summary>
    public string urlPhp = "", urlPhp_verificaAccount = "", urlPhp_verificaDeveloper = "";
    public string urlPhp_GetUserProfile = "", urlPhp_UpdateProfile = "";

    public readonly UiEvent<StatusRichiesta> OnAccountAppCreato = new();
    /// <summary>
    /// Receives the creation result for the types FACEBOOK and GMAIL; other types report through
    /// OnAccountAppCreato.
    /// </summary>
    public readonly UiEvent<StatusRichiesta> OnAccountFacebookCreato = new();
    public readonly UiEvent<bool> OnAccountverificato = new();
    public readonly UiEvent<bool> onDeveloperVerificato = new();
    /// <summary>
    /// profilo is null whenever letto is false.
    /// </summary>
    public readonly UiEvent<(bool letto, string[]? profilo)> onProfileReady = new();
    /// <summary>
    /// risposta carries the server's own text for a known refusal, and is null after success or
    /// when the attempts ran out.
    /// </summary>
    public readonly UiEvent<(bool aggiornato, string? risposta)> onProfileUpdate = new();

    /// <summary>
    /// Attempts per request. Transport errors and unknown answers use up one each, and a fatal
    /// answer uses up the rest.
    /// </summary>
    public const int TentativiCreazione = 50, TentativiVerifica = 10;

    static string userReader => GlobalVar.Deployment.ReaderUser;
    static string userWriter => GlobalVar.Deployment.WriterUser;
    static GlobalVar G => Singleton<GlobalVar>.Instance;

    public override void Awake()
    {
        var s = GlobalVar.Deployment;
        if (urlPhp.Length == 0) urlPhp = s.CreateAccountUrl;
        if (urlPhp_verificaAccount.Length == 0) urlPhp_verificaAccount = s.LoginCheckUrl;
        if (urlPhp_verificaDeveloper.Length == 0) urlPhp_verificaDeveloper = s.DeveloperCheckUrl;
        if (urlPhp_GetUserProfile.Length == 0) urlPhp_GetUserProfile = ServerApi.Url("DBquery/GetUserProfileNew.php");
        if (urlPhp_UpdateProfile.Length == 0) urlPhp_UpdateProfile = ServerApi.Url("DBquery/UpdateProfile.php");
        // Connected before the duplicate check, so a non-persistent instance, which returns early
        // below, handles its own profile events too.
        onProfileReady.AddListener(onProfiloLetto);
        onProfileUpdate.AddListener(CheckUpdate);
        if (!persistente) return;
        // The newcomer removes itself and the earlier instance stays, which keeps the listeners
        // already attached to that one.
        foreach (var other in FindObjectsOfType<GestoreDatabaseAccount>())
            if (other != this && other.persistente && other.node.IsAlive)
            {
                Destroy(node);
                return;
            }
        DontDestroyOnLoad(node);
    }

    /// <summary>The client that serves the run: the surviving one when there is one.</summary>
    public static GestoreDatabaseAccount? Trova() => Trova<GestoreDatabaseAccount>(c => c.persistente);

    /// <summary>
    /// Considers only live components on active nodes. One that meets the predicate wins, otherwise
    /// the first found is used, and null means there is none.
    /// </summary>
    internal static T? Trova<T>(Func<T, bool> persistente) where T : Component
    {
        var alive = FindObjectsOfType<T>().Where(c => c.node.IsAlive && c.node.activeInHierarchy).ToList();
        return alive.FirstOrDefault(persistente) ?? alive.FirstOrDefault();
    }

    // ---------- create account ----------

    public void creaAccount(string email, string password, string nome, string cognome, string nascita, string telefono,
        string paese, string gender, string alias, string tipo)
    {
        // This refusal shows only in status and the text field: no event is raised, so a listener
        // waiting for one hears nothing.
        if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(password))
        {
            if (testoStatus != null) testoStatus.text = "Please insert Email and password";
            status = StatusRichiesta.ERROR;
            return;
        }
        status = StatusRichiesta.WAIT;
        // The display starts first because its opening step sets status to WAIT. If it ran after a
        // creation that had already failed, for example on an empty URL, it would erase the ERROR
        // and wait without end.
        StartCoroutine(StatusRegistrazioneCor());
        StartCoroutine(CreaAccountCor(email, password, nome, cognome, nascita, paese, gender, alias, tipo));
    }

    IEnumerator CreaAccountCor(string email, string password, string nome, string cognome, string nascita,
        string paese, string gender, string alias, string tipo)
    {
        bool social = tipo is "FACEBOOK" or "GMAIL";
        var evento = social ? OnAccountFacebookCreato : OnAccountAppCreato;
        status = StatusRichiesta.WAIT;
        // A function and not a ready form, because Run builds a new one for each attempt.
        WebForm Form() => ServerApi.WriterForm()
            .AddField("AccountEmailPost", email).AddField("AccountPasswordPost", password)
            .AddField("AccountAliasPost", alias ?? "").AddField("AccountNomePost", nome ?? "")
            .AddField("AccountCognomePost", cognome ?? "").AddField("AccountNascitaPost", nascita ?? "")
            .AddField("AccountPaesePost", paese ?? "").AddField("AccountGenderPost", gender ?? "")
            .AddField("AccountTipoPost", tipo ?? "");
        // Bodies are compared whole, so an answer with extra text around it counts as unknown and
        // costs an attempt.
        Esito Risposta(string body)
        {
            if (body is "Account added succesfully" or "OK")
            {
                Log.Info("ACCOUNT CREATO.");
                // Set before the event so that listeners already see the final status.
                status = StatusRichiesta.OK;
                if (!social) MostraStato(Testo("GENERIC_MSG_ATTIVA-ACCOUNT"));
                evento.Invoke(StatusRichiesta.OK);
                return Esito.Fine;
            }
            // A definite refusal: sending the same email again cannot succeed, so the request ends
            // without using more attempts.
            if (body is "Email used" or "Error_Email just used")
            {
                MostraStato(Testo("GENERIC_ERROR-EMAILUSED"));
                Log.Info("Email used.");
                status = StatusRichiesta.EMAILUSED;
                evento.Invoke(StatusRichiesta.EMAILUSED);
                return Esito.Fine;
            }
            return Esito.Riprova;
        }
        // Runs once, after the last attempt, after a fatal answer or at once when no URL is set,
        // so a creation that has been sent off still ends with an event.
        void Esaurito()
        {
            MostraStato(Testo("GENERIC_ERROR-ACCOUNT-CONNESCTION"));
            Log.Error("UNABLE TO CREATE ACCOUNT! CHECK YOUR CONNECTION");
            status = StatusRichiesta.ERROR;
            evento.Invoke(StatusRichiesta.ERROR);
        }
        yield return AccountRequest.Run(urlPhp, Form, TentativiCreazione, Risposta, Esaurito);
    }

    /// <summary>Shows the registration progress while the creation runs, then its outcome.</summary>
    IEnumerator StatusRegistrazioneCor()
    {
        status = StatusRichiesta.WAIT;
        // Leaves the loop as soon as a request moves status away from WAIT. Any path that ends a
        // creation must therefore set status, or "loading ..." stays on screen.
        while (status == StatusRichiesta.WAIT)
        {
            if (testoStatus != null) testoStatus.text = "loading ...";
            yield return null;
        }
        if (testoStatus == null) yield break;
        // Written after the creation has finished, so this text replaces what MostraStato put in
        // the same field; statusRegistrazione keeps the earlier one.
        testoStatus.text = status switch
        {
            StatusRichiesta.OK => Testo("GENERIC_MSG_ATTIVA-ACCOUNT"),
            StatusRichiesta.EMAILUSED => "Account creation error! EMAIL IS ALREADY USED!",
            _ => "Account creation error! Check your connection and try again!",
        };
    }

    /// <summary>
    /// The text is kept in statusRegistrazione even when no text field is attached.
    /// </summary>
    void MostraStato(string testo)
    {
        statusRegistrazione = testo;
        if (testoStatus != null) testoStatus.text = testo;
    }

    // ---------- login check ----------

    public void verifica(string username, string password, string tipo)
    {
        Log.Info("TIPO=" + tipo + "\n USERNAME = " + username);
        StartCoroutine(VerificaCor(username, password, tipo));
    }

    /// <summary>
    /// Raises OnAccountverificato once per check. A wrong password, an unknown email and a lost
    /// connection all give false and ERROR; only the log tells them apart.
    /// </summary>
    IEnumerator VerificaCor(string username, string password, string tipo)
    {
        status = StatusRichiesta.WAIT;
        Esito Risposta(string body)
        {
            switch (body)
            {
                case "OK":
                    Log.Info("ACCOUNT VALIDO.");
                    status = StatusRichiesta.OK;
                    OnAccountverificato.Invoke(true);
                    return Esito.Fine;
                case "PASSWORD NON VALIDA":
                    Log.Info("INVALID PASSWORD.");
                    status = StatusRichiesta.ERROR;
                    OnAccountverificato.Invoke(false);
                    return Esito.Fine;
                case "EMAIL NON VALIDA":
                    Log.Info("INVALID EMAIL.");
                    status = StatusRichiesta.ERROR;
                    OnAccountverificato.Invoke(false);
                    return Esito.Fine;
            }
            // Neither a yes nor a known refusal, so Run tries again until the budget is gone.
            return Esito.Riprova;
        }
        void Esaurito()
        {
            Log.Error("UNABLE TO VERIFY ACCOUNT! CHECK YOUR CONNECTION");
            status = StatusRichiesta.ERROR;
            OnAccountverificato.Invoke(false);
        }
        yield return AccountRequest.Run(urlPhp_verificaAccount, () => CredenzialiAccount(username, password, tipo),
            TentativiVerifica, Risposta, Esaurito);
    }

    /// <summary>
    /// Shared by the login and developer checks, so a renamed field affects both scripts. Null
    /// arguments are sent as empty strings.
    /// </summary>
    static WebForm CredenzialiAccount(string username, string password, string tipo) => new WebForm()
        .AddField("AccountEmailPost", username ?? "").AddField("AccountPasswordPost", password ?? "")
        .AddField("AccountTipoPost", tipo ?? "");

    // ---------- developer check ----------

    public void VerificaDeveloepr(string username, string password, string tipo)
    {
        // Cleared before the request goes out, so a flag left from an earlier sign-in does not
        // count while the answer is pending.
        G.isDeveloper = false;
        StartCoroutine(VerificaDeveloperCor(username, password, tipo));
    }

    IEnumerator VerificaDeveloperCor(string username, string password, string tipo)
    {
        var g = G;
        // The common ending of the check. The flag is stored before the event, so listeners can
        // read it from GlobalVar; refusals and a spent budget pass through here with false.
        void Fine(bool developer)
        {
            g.isDeveloper = developer;
            onDeveloperVerificato.Invoke(developer);
        }
        Esito Risposta(string body)
        {
            switch (body)
            {
                case "OK_1":
                    g.isDeveloper = true;
                    Log.Info("DEVELOPER: " + g.isDeveloper);
                    Fine(true);
                    return Esito.Fine;
                case "OK_0":
                    g.isDeveloper = false;
                    Log.Info("DEVELOPER: " + g.isDeveloper);
                    Fine(false);
                    return Esito.Fine;
                case "PASSWORD NON VALIDA":
                    Log.Info("INVALID PASSWORD.");
                    Fine(false);
                    return Esito.Fine;
                case "EMAIL NON VALIDA":
                    Log.Info("INVALID EMAIL.");
                    Fine(false);
                    return Esito.Fine;
            }
            return Esito.Riprova;
        }
        void Esaurito()
        {
            Log.Error("UNABLE TO VERIFY ACCOUNT! CHECK YOUR CONNECTION");
            Fine(false);
        }
        yield return AccountRequest.Run(urlPhp_verificaDeveloper, () => CredenzialiAccount(username, password, tipo),
            TentativiVerifica, Risposta, Esaurito);
    }

    // ---------- profile ----------

    public void readProfile(string username, string password, string tipo) =>
        StartCoroutine(ReadProfileCor(username, password, tipo));

    /// <summary>
    /// Expects a body of pieces separated by "|", the first being the outcome and the rest the
    /// profile fields.
    /// </summary>
    IEnumerator ReadProfileCor(string username, string password, string tipo)
    {
        WebForm Form() => ServerApi.ReaderForm()
            .AddField("EMAILPost", username ?? "").AddField("PASSWORDPost", password ?? "").AddField("TIPOPost", tipo ?? "");
        Esito Risposta(string body)
        {
            Log.Warning(body);
            var pieces = body.Split('|');
            // A body without any "|" ends the request at once with a failure and is not retried,
            // unlike an unknown first piece, which is.
            if (pieces.Length < 2)
            {
                Log.Info("UNKNOW ERROR READING PROFILE!");
                onProfileReady.Invoke((false, null));
                return Esito.Fine;
            }
            switch (pieces[0])
            {
                case "OK":
                    // Drops the leading "OK" and puts the user name in the freed last place. For
                    // "OK|a|b" there are 3 pieces, and the result is a, b, username.
                    var profilo = new string[pieces.Length];
                    Array.Copy(pieces, 1, profilo, 0, pieces.Length - 1);
                    profilo[^1] = username ?? "";
                    onProfileReady.Invoke((true, profilo));
                    return Esito.Fine;
                case "Error_InvalidAccount":
                    Log.Info("INVALID ACCOUNT!");
                    onProfileReady.Invoke((false, null));
                    return Esito.Fine;
                case "Reader authantication error":
                    Log.Info("INVALID PERMISSION!");
                    onProfileReady.Invoke((false, null));
                    return Esito.Fine;
            }
            return Esito.Riprova;
        }
        void Esaurito()
        {
            Log.Error("UNABLE TO GET PROFILE INFORMATION! CHECK YOUR CONNECTION");
            onProfileReady.Invoke((false, null));
        }
        yield return AccountRequest.Run(urlPhp_GetUserProfile, Form, TentativiVerifica, Risposta, Esaurito);
    }

    /// <summary>Stores a profile that was read: its first eight elements replace the account file.</summary>
    public void onProfiloLetto((bool letto, string[]? profilo) r)
    {
        if (!r.letto || r.profilo == null) return;
        var p = r.profilo;
        // Seven fields after "OK" are enough, because the appended user name then becomes p[7].
        // With eight or more, p[7] is a field from the server and the user name is not stored. A
        // shorter profile leaves the account file untouched.
        if (p.Length < 8)
        {
            Log.Warning("Invalit resoult on profile reading!");
            return;
        }
        G.ScriviAccountFile(p[0], p[1], p[2], p[3], p[4], p[5], p[6], p[7]);
    }

    public void UpdateProfile(string email, string nome, string cognome, string nascita, string paese, string tipo) =>
        StartCoroutine(UpdateProfileCor(email, nome, cognome, nascita, paese, tipo));

    /// <summary>
    /// Refusals that end an update without a retry. The key must equal the body exactly; the value
    /// goes to the log, while listeners receive the body itself.
    /// </summary>
    static readonly Dictionary<string, string> UpdateAnswers = new(StringComparer.Ordinal)
    {
        ["Error_Writer authentication error"] = "INVALID PERMISSIONS!",
        ["Aggiornamento non riuscito"] = "UPDATE DIDNT SUCCEED!",
        ["Error updating name"] = "ERROR UPDATING NAME!",
        ["Error updating surname"] = "Error updating surname!",
        ["Error updating birth date"] = "Error updating birth date!",
        ["Error updating country"] = "Error updating country!",
    };

    /// <summary>
    /// Sends no password: the form carries the writer fields from ServerApi, the email and the new
    /// values.
    /// </summary>
    IEnumerator UpdateProfileCor(string email, string nome, string cognome, string nascita, string paese, string tipo)
    {
        WebForm Form() => ServerApi.WriterForm()
            .AddField("AccountEmailPost", email ?? "").AddField("AccountNomePost", nome ?? "")
            .AddField("AccountCognomePost", cognome ?? "").AddField("AccountDataPost", nascita ?? "")
            .AddField("AccountPaesePost", paese ?? "").AddField("TIPO", tipo ?? "");
        Esito Risposta(string body)
        {
            if (body == "OK")
            {
                Log.Info("PROFILO aggiornato");
                onProfileUpdate.Invoke((true, null));
                return Esito.Fine;
            }
            if (UpdateAnswers.TryGetValue(body, out var line))
            {
                Log.Info(line);
                onProfileUpdate.Invoke((false, body));
                return Esito.Fine;
            }
            return Esito.Riprova;
        }
        // The null text makes CheckUpdate fall back to its connection message.
        void Esaurito()
        {
            Log.Error("UNABLE TO UPDATE PROFILE INFORMATION! CHECK YOUR CONNECTION");
            onProfileUpdate.Invoke((false, null));
        }
        yield return AccountRequest.Run(urlPhp_UpdateProfile, Form, TentativiVerifica, Risposta, Esaurito);
    }

    /// <summary>The end of a profile update: on success the account file takes the panel's values and
    /// the home page opens; on failure the panel shows why.</summary>
    public void CheckUpdate((bool aggiornato, string? risposta) r)
    {
        // Looked up again at each result, because this component can outlive the scene that holds
        // the panel. If no panel is found, the field becomes null and does not keep an old one.
        var panelNode = Node.FindByName("Pannello_Profilo");
        gestioneProfilo = panelNode?.GetComponents<Component>().OfType<IPannelloProfilo>().FirstOrDefault();
        if (r.aggiornato)
        {
            Log.Info("aggiornato con successo");
            // Copies the panel's values before the scene change below. Without a panel the account
            // file keeps its old values, but the home page still opens.
            if (gestioneProfilo != null)
                G.AggiornaAccountFile(gestioneProfilo.nome, gestioneProfilo.cognome, gestioneProfilo.paese, gestioneProfilo.nascita);
            SceneManager.LoadScene("HOMEPAGE");
            return;
        }
        var testo = r.risposta ?? "UNABLE TO UPDATE PROFILE INFORMATION! CHECK YOUR CONNECTION";
        Log.Info(testo);
        gestioneProfilo?.MostraErrore(testo);
    }

    static string Testo(string key) => Lingua.Instance.getText(key);
}
