/*
 * Builds the server's options by laying configured values over existing ones, and carries the
 * result back into the app's settings. FromConfiguration reads the keys of a configuration;
 * ApplyDeployment first lays the app's named deployment values over the options, then passes its
 * extra keys through FromConfiguration. ForServer goes the other way and fills the app's settings
 * from a running server. ScriptPath reduces script URLs to paths that the server can map under its
 * own base. The results are copies made with "with", so the instances passed in stay unchanged.
 */
using System.Globalization;
using Guida.Engine;
using Microsoft.Extensions.Configuration;

namespace Guida.Server;

/// <summary>Reads the options from configuration: the shared deployment keys at the top level
/// (ReaderUser, ReaderPassword, WriterUser, WriterPassword, GooglePasswordSuffix, CreateAccountUrl,
/// LoginCheckUrl, DeveloperCheckUrl, UploadUrl — the names of the app's deployment settings) and the
/// server's own keys under "Server".</summary>
public static class ServerSettings
{
    /// <summary>The app's deployment values over these options: every value that is set wins;
    /// unset ones keep the demo defaults.</summary>
    public static ContentServerOptions ApplyDeployment(this ContentServerOptions o, DeploymentSettings d)
    {
        // An empty string counts as unset here, unlike in FromConfiguration, where a text key
        // present with an empty value replaces the current one.
        static string Pick(string value, string current) => string.IsNullOrEmpty(value) ? current : value;
        // The extra keys become a configuration of their own, so a key such as
        // "Server:MaxFormBytes" reaches the Server section.
        var extra = new ConfigurationBuilder().AddInMemoryCollection(d.Extra.Select(e => KeyValuePair.Create(e.Key, (string?)e.Value))).Build();
        // FromConfiguration runs last, so an extra key wins over the named value set here: an
        // extra ReaderUser replaces d.ReaderUser.
        return FromConfiguration(extra, o with
        {
            ReaderUser = Pick(d.ReaderUser, o.ReaderUser),
            ReaderPassword = Pick(d.ReaderPassword, o.ReaderPassword),
            WriterUser = Pick(d.WriterUser, o.WriterUser),
            WriterPassword = Pick(d.WriterPassword, o.WriterPassword),
            GooglePasswordSuffix = Pick(d.GooglePasswordSuffix, o.GooglePasswordSuffix),
            CreateAccountPath = ScriptPath(d.CreateAccountUrl, o.CreateAccountPath),
            VerifyAccountPath = ScriptPath(d.LoginCheckUrl, o.VerifyAccountPath),
            VerifyDeveloperPath = ScriptPath(d.DeveloperCheckUrl, o.VerifyDeveloperPath),
            UploadPath = ScriptPath(d.UploadUrl, o.UploadPath),
        });
    }

    /// <summary>The app's settings pointed at a running server: its base URL, and every credential
    /// and script URL the app leaves unset taken from the server, so both use the same values.</summary>
    public static DeploymentSettings ForServer(this DeploymentSettings d, RunningServer server)
    {
        var o = server.Options;
        static string Pick(string value, string fallback) => string.IsNullOrEmpty(value) ? fallback : value;
        // Credentials set in the app stay, but the base URL and the four script URLs come from the
        // server even when the app has its own.
        return d with
        {
            ServerBaseUrl = server.BaseUrl,
            ReaderUser = Pick(d.ReaderUser, o.ReaderUser),
            ReaderPassword = Pick(d.ReaderPassword, o.ReaderPassword),
            WriterUser = Pick(d.WriterUser, o.WriterUser),
            WriterPassword = Pick(d.WriterPassword, o.WriterPassword),
            GooglePasswordSuffix = Pick(d.GooglePasswordSuffix, o.GooglePasswordSuffix),
            CreateAccountUrl = server.ScriptUrl(o.CreateAccountPath),
            LoginCheckUrl = server.ScriptUrl(o.VerifyAccountPath),
            DeveloperCheckUrl = server.ScriptUrl(o.VerifyDeveloperPath),
            UploadUrl = server.ScriptUrl(o.UploadPath),
        };
    }

    /// <summary>
    /// Starts from the given options, or the defaults, and replaces only what the configuration
    /// holds. Flags and numbers that do not parse keep the current value without an error, while a
    /// bad fault rule throws FormatException.
    /// </summary>
    public static ContentServerOptions FromConfiguration(IConfiguration config, ContentServerOptions? start = null)
    {
        var o = start ?? new ContentServerOptions();
        var s = config.GetSection("Server");
        string Str(IConfiguration c, string key, string current) => c[key] is string v ? v : current;
        bool Bool(string key, bool current) => s[key] is string v && bool.TryParse(v, out var b) ? b : current;
        // Zero, negative and overflowing numbers also keep the current value, so "0" does not
        // switch a limit off.
        long Long(string key, long current) => s[key] is string v && long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : current;
        // Clamps before the cast, which could otherwise wrap: 3000000000 becomes 2147483647.
        int Int(string key, int current) => (int)Math.Min(int.MaxValue, Long(key, current));

        // Copied so that the starting options keep their own list; configured rules are added
        // after the existing ones rather than replacing them.
        var faults = new List<FaultRule>(o.Faults);
        foreach (var child in s.GetSection("Faults").GetChildren())
        {
            // An entry that holds only child keys has no value of its own and is skipped.
            if (child.Value is not string spec) continue;
            if (!FaultRule.TryParse(spec, out var rule, out var error)) throw new FormatException(error);
            faults.Add(rule!);
        }

        return o with
        {
            ReaderUser = Str(config, "ReaderUser", o.ReaderUser),
            ReaderPassword = Str(config, "ReaderPassword", o.ReaderPassword),
            WriterUser = Str(config, "WriterUser", o.WriterUser),
            WriterPassword = Str(config, "WriterPassword", o.WriterPassword),
            GooglePasswordSuffix = Str(config, "GooglePasswordSuffix", o.GooglePasswordSuffix),
            CreateAccountPath = ScriptPath(config["CreateAccountUrl"], o.CreateAccountPath),
            VerifyAccountPath = ScriptPath(config["LoginCheckUrl"], o.VerifyAccountPath),
            VerifyDeveloperPath = ScriptPath(config["DeveloperCheckUrl"], o.VerifyDeveloperPath),
            UploadPath = ScriptPath(config["UploadUrl"], o.UploadPath),
            Urls = Str(s, "Urls", o.Urls),
            ContentRoot = Str(s, "ContentRoot", o.ContentRoot),
            DatabasePath = Str(s, "DatabasePath", o.DatabasePath),
            UploadsFolder = Str(s, "UploadsFolder", o.UploadsFolder),
            OutboxFolder = Str(s, "OutboxFolder", o.OutboxFolder),
            CertificatePath = Str(s, "CertificatePath", o.CertificatePath),
            CertificatePassword = Str(s, "CertificatePassword", o.CertificatePassword),
            PublicBaseUrl = Str(s, "PublicBaseUrl", o.PublicBaseUrl),
            RequireActivation = Bool("RequireActivation", o.RequireActivation),
            UploadRequiresDeveloper = Bool("UploadRequiresDeveloper", o.UploadRequiresDeveloper),
            LogRequests = Bool("LogRequests", o.LogRequests),
            MaxUploadBytes = Long("MaxUploadBytes", o.MaxUploadBytes),
            MaxFormBytes = Long("MaxFormBytes", o.MaxFormBytes),
            PasswordIterations = Int("PasswordIterations", o.PasswordIterations),
            MaxFailuresPerAccount = Int("MaxFailuresPerAccount", o.MaxFailuresPerAccount),
            MaxFailuresPerAddress = Int("MaxFailuresPerAddress", o.MaxFailuresPerAddress),
            Faults = faults,
        };
    }

    /// <summary>The path of a script from its URL setting ("https://host/DBquery/X.php" or "DBquery/X.php");
    /// the server answers it under its own base URL.</summary>
    public static string ScriptPath(string? url, string current)
    {
        if (string.IsNullOrWhiteSpace(url)) return current;
        // An http or https URL is cut to its path, which drops host and query. The scheme test
        // matters on Unix, where "/DBquery/X.php" parses as an absolute file URI; such a value is
        // used as written.
        var path = Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" ? u.AbsolutePath : url;
        path = path.TrimStart('/');
        // A URL with no path gives "/", which is empty after the trim; keeping the current path
        // stops a script from being mapped at the site root.
        return path.Length == 0 ? current : path;
    }
}
