/*
 * Runs the content server until a stop signal arrives, or works on its database without starting
 * it: adding an account or importing a catalogue with its files. Run first splits the arguments
 * into positional words, valued options, fault rules and flags, then merges them with the
 * deployment settings into one ContentServerOptions record, which all three actions receive. No
 * positional word means serving; otherwise the first word names the action. Wrong usage is
 * reported with the usage text and code 2, and the expected failures of the work itself with code
 * 1.
 */
using System.Security.Cryptography;
using Guida.Engine;
using Guida.Server;

namespace Guida.Cli.Commands;

/// <summary>./guida server: runs the reference content server, or administers its database.</summary>
public sealed class ServerCommand : ICommand
{
    public string Name => "server";
    public string Summary => "run the content server (add-account EMAIL [--developer], import DIR)";

    const string Usage = """
        usage: ./guida server [--content DIR] [--db FILE] [--urls URLS] [--uploads DIR] [--outbox DIR]
                              [--data DIR] [--settings FILE] [--quiet] [--fault PATTERN=KIND[,share=S][,delay=MS][,count=N]]...
               ./guida server add-account EMAIL [--developer] [--db FILE]
                   (password from env GUIDA_ACCOUNT_PASSWORD, else one line of standard input, else a random one printed once)
               ./guida server import DIR [--content DIR] [--db FILE]
        Fault kinds: ResetConnection, Http500, Http404, Slow, Stall. Settings: the app's deployment settings
        (appsettings.json beside the program or in the data folder, --settings FILE, environment GUIDA__*):
        ReaderUser, ReaderPassword, WriterUser, WriterPassword, GooglePasswordSuffix, CreateAccountUrl,
        LoginCheckUrl, DeveloperCheckUrl, UploadUrl, and the section "Server" (Urls, ContentRoot, DatabasePath,
        UploadsFolder, OutboxFolder, CertificatePath, CertificatePassword, PublicBaseUrl, RequireActivation,
        UploadRequiresDeveloper, MaxUploadBytes, MaxFormBytes, PasswordIterations, MaxFailuresPerAccount,
        MaxFailuresPerAddress, Faults); e.g. GUIDA__Server__Urls=http://0.0.0.0:8080.
        """;

    public int Run(string[] args)
    {
        // Split reports bad arguments by throwing FormatException, which is caught apart from the
        // other failures so that the usage text is shown with it.
        try
        {
            if (args.Length > 0 && args[0] is "--help" or "-h") { Console.WriteLine(Usage); return 0; }
            var (positional, options, faults, flags) = Split(args);
            var o = LoadOptions(args, options, faults);
            // --quiet is turned into LogRequests only here, since the other two actions serve no
            // requests.
            if (positional.Count == 0) return Serve(o with { LogRequests = !flags.Contains("--quiet") });
            return positional[0] switch
            {
                "add-account" when positional.Count == 2 => AddAccount(o, positional[1], flags.Contains("--developer")),
                "import" when positional.Count == 2 => Import(o, positional[1]),
                _ => Fail("unknown arguments: " + string.Join(' ', positional)),
            };
        }
        catch (FormatException e) { return Fail(e.Message); }
        catch (Exception e) when (e is InvalidOperationException or IOException or StoreException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("guida server: " + e.Message);
            return 1;
        }
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine("guida server: " + message);
        Console.Error.WriteLine(Usage);
        return 2;
    }

    /// <summary>
    /// Options that take the next argument as their value. --data and --settings are listed so that
    /// their values do not end up among the positional words; LoadOptions does not look them up in
    /// the dictionary but passes the raw arguments on. --fault is kept out because it may be
    /// repeated.
    /// </summary>
    static readonly HashSet<string> ValueOptions = ["--content", "--db", "--urls", "--uploads", "--outbox", "--data", "--settings"];

    /// <summary>
    /// Sorts the arguments in one pass, so options may stand before or after the action word. A
    /// repeated option keeps its last value, while each --fault adds a rule. Throws FormatException
    /// for an unknown option, a missing value or a fault rule that does not parse.
    /// </summary>
    static (List<string>, Dictionary<string, string>, List<FaultRule>, HashSet<string>) Split(string[] args)
    {
        var positional = new List<string>();
        var options = new Dictionary<string, string>();
        var faults = new List<FaultRule>();
        var flags = new HashSet<string>();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == "--fault" || ValueOptions.Contains(a))
            {
                if (i + 1 >= args.Length) throw new FormatException(a + " needs a value");
                var v = args[++i];
                if (a == "--fault")
                {
                    if (!FaultRule.TryParse(v, out var rule, out var error)) throw new FormatException(error);
                    faults.Add(rule!);
                }
                else options[a] = v;
            }
            else if (a is "--developer" or "--quiet") flags.Add(a);
            else if (a.StartsWith("--", StringComparison.Ordinal)) throw new FormatException("unknown option " + a);
            else positional.Add(a);
        }
        return (positional, options, faults, flags);
    }

    /// <summary>
    /// Builds the options in layers: the deployment settings first, then the command line over
    /// them, and WithDefaults last, so that it receives the values already chosen together with the
    /// data folder.
    /// </summary>
    static ContentServerOptions LoadOptions(string[] args, Dictionary<string, string> options, List<FaultRule> faults)
    {
        var settings = DeploymentSettings.Load(args);
        var o = new ContentServerOptions().ApplyDeployment(settings);
        // Paths from the command line are made absolute against the current directory: --db a.db
        // given in /srv becomes /srv/a.db. A value from the settings is left as it is. Urls is not
        // a path and therefore does not go through here.
        string Opt(string key, string current) => options.TryGetValue(key, out var v) ? Path.GetFullPath(v) : current;
        return ContentServer.WithDefaults(o with
        {
            ContentRoot = Opt("--content", o.ContentRoot),
            DatabasePath = Opt("--db", o.DatabasePath),
            UploadsFolder = Opt("--uploads", o.UploadsFolder),
            OutboxFolder = Opt("--outbox", o.OutboxFolder),
            Urls = options.TryGetValue("--urls", out var urls) ? urls : o.Urls,
            Faults = [.. o.Faults, .. faults],
        }, DataFolder.Resolve(args));
    }

    /// <summary>
    /// Blocks the calling thread until SIGINT or SIGTERM, then stops the server and returns 0.
    /// </summary>
    static int Serve(ContentServerOptions o)
    {
        if (!Directory.Exists(o.ContentRoot))
            Console.Error.WriteLine($"guida server: {o.ContentRoot} does not exist yet (./guida content build generates it); serving an empty folder");
        // GetResult rethrows the original exception instead of an AggregateException, so the
        // filter in Run can recognise a failed start by its type.
        var server = ContentServer.StartAsync(o).GetAwaiter().GetResult();
        Console.WriteLine($"Guida content server at {server.BaseUrl}");
        Console.WriteLine($"  content {o.ContentRoot}");
        Console.WriteLine($"  database {o.DatabasePath}");
        Console.WriteLine($"  uploads {o.UploadsFolder}, mails {o.OutboxFolder}");
        Console.WriteLine("Press Ctrl+C to stop.");
        // Declared before the two signal registrations because using disposes in reverse order:
        // the handlers are removed before the source they cancel is disposed. Setting c.Cancel
        // keeps the signal from ending the process before StopAsync has run.
        using var stop = new CancellationTokenSource();
        // Ctrl+C and SIGTERM stop the server cleanly (requests in flight end, the database closes).
        using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        // The delay has no end of its own; cancelling the token makes it throw, and that exception
        // is the normal way out of the wait.
        try { Task.Delay(Timeout.Infinite, stop.Token).GetAwaiter().GetResult(); }
        catch (OperationCanceledException) { }
        server.StopAsync().GetAwaiter().GetResult();
        Console.WriteLine("Guida content server stopped.");
        return 0;
    }

    /// <summary>
    /// Adds an active account, or updates the flags of one that exists. Only the hash of the
    /// password is handed to the store.
    /// </summary>
    static int AddAccount(ContentServerOptions o, string email, bool developer)
    {
        email = email.Trim();
        if (!AccountRules.IsValidEmail(email)) return Fail($"'{email}' is not an e-mail address");
        var store = new SqliteContentStore(o.DatabasePath);
        var existing = store.FindAccount(email);
        if (existing != null)
        {
            // No password is read in this branch, so repeating the command does not set a new one.
            // Without --developer null is passed, never false.
            store.SetFlags(existing.Email, developer: developer ? true : null, active: true);
            Console.WriteLine($"Account {existing.Email} exists; {(developer ? "it is now a developer account" : "left as it was")}.");
            return 0;
        }
        var password = Environment.GetEnvironmentVariable("GUIDA_ACCOUNT_PASSWORD");
        bool generated = false;
        // Standard input is read only when it is redirected, so a call from a terminal does not
        // hang waiting for a line. An empty line or the end of input leads on to the generated
        // password.
        if (string.IsNullOrEmpty(password) && Console.IsInputRedirected) password = Console.In.ReadLine()?.TrimEnd('\r', '\n');
        if (string.IsNullOrEmpty(password))
        {
            // Twelve random bytes give exactly 16 Base64 characters without = padding; + and / are
            // replaced, which leaves only letters and digits.
            password = Convert.ToBase64String(RandomNumberGenerator.GetBytes(12)).Replace('+', 'x').Replace('/', 'y');
            generated = true;
        }
        store.AddAccount(new AccountRecord
        {
            Email = email, PasswordHash = Passwords.Hash(password, o.PasswordIterations), Developer = developer, Active = true,
        });
        Console.WriteLine($"Account {email} added{(developer ? " (developer)" : "")}.");
        // A generated password has to be shown here, as it is not kept in readable form; one
        // supplied by the caller is not echoed.
        if (generated) Console.WriteLine($"Password: {password}");
        return 0;
    }

    /// <summary>
    /// Loads the catalogue of a folder into the database, then copies the content into the content
    /// root.
    /// </summary>
    static int Import(ContentServerOptions o, string dir)
    {
        var from = Path.GetFullPath(dir);
        var catalog = Path.Combine(from, CatalogImport.FileName);
        // Checked before the store is opened, so a mistyped folder ends here without touching the
        // database.
        if (!File.Exists(catalog)) return Fail($"{catalog} not found");
        var store = new SqliteContentStore(o.DatabasePath);
        // The catalogue goes first: if it is refused, no file is copied.
        if (!CatalogImport.ImportFile(store, catalog, out var message)) return Fail(message);
        int copied = CatalogImport.CopyContent(from, o.ContentRoot);
        Console.WriteLine(message);
        Console.WriteLine($"{copied} files copied into {o.ContentRoot}");
        Log.Info(message);
        return 0;
    }
}
