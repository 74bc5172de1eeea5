using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Guida.Server;

/// <summary>Reads the options from configuration: the shared deployment keys at the top level
/// (ReaderUser, ReaderPassword, WriterUser, WriterPassword, GooglePasswordSuffix and the script
/// URLs) and the server's own keys under "Server".</summary>
public static class ServerSettings
{
    public static ContentServerOptions FromConfiguration(IConfiguration config, ContentServerOptions? start = null)
    {
        var o = start ?? new ContentServerOptions();
        var s = config.GetSection("Server");
        string Str(IConfiguration c, string key, string current) => c[key] is string v ? v : current;
        bool Bool(string key, bool current) => s[key] is string v && bool.TryParse(v, out var b) ? b : current;
        long Long(string key, long current) => s[key] is string v && long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : current;
        int Int(string key, int current) => (int)Math.Min(int.MaxValue, Long(key, current));

        var faults = new List<FaultRule>(o.Faults);
        foreach (var child in s.GetSection("Faults").GetChildren())
        {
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
            VerifyAccountPath = ScriptPath(config["VerifyAccountUrl"], o.VerifyAccountPath),
            VerifyDeveloperPath = ScriptPath(config["VerifyDeveloperUrl"], o.VerifyDeveloperPath),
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
        var path = Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" ? u.AbsolutePath : url;
        path = path.TrimStart('/');
        return path.Length == 0 ? current : path;
    }
}
