using System.Collections;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Configuration;

namespace Guida.Engine;

/// <summary>
/// Values supplied with a deployment rather than written in the code: the content server, the
/// credentials of its scripts, the key of the encrypted files, the account and upload script URLs and
/// the sign-in client. Read, lowest precedence first, from appsettings.json beside the program,
/// appsettings.json in the data folder, the file given with --settings FILE, environment variables
/// GUIDA__Name and command-line options --Name VALUE or --kebab-name VALUE.
/// Secrets never appear in <see cref="ToString"/> or in the log: only whether they are set.
/// </summary>
public sealed record DeploymentSettings
{
    public string ServerBaseUrl = "";
    public string ReaderUser = "";
    public string ReaderPassword = "";
    public string WriterUser = "";
    public string WriterPassword = "";
    /// <summary>16 bytes, or null when not set or not valid.</summary>
    public byte[]? AesKey;
    public byte[]? AesIv;
    public string CreateAccountUrl = "";
    public string LoginCheckUrl = "";
    public string DeveloperCheckUrl = "";
    public string UploadUrl = "";
    public string GoogleClientId = "";
    public string GooglePasswordSuffix = "";
    /// <summary>Every other key (device options such as CameraImage or Position), case-insensitive.</summary>
    public Dictionary<string, string> Extra = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>What was wrong while reading (unreadable files, malformed keys); never holds a secret value.</summary>
    public List<string> Problems = new();

    public const string EnvironmentPrefix = "GUIDA__";
    public const string FileName = "appsettings.json";
    public const int AesBytes = 16;

    static readonly string[] Known =
    {
        nameof(ServerBaseUrl), nameof(ReaderUser), nameof(ReaderPassword), nameof(WriterUser), nameof(WriterPassword),
        nameof(AesKey), nameof(AesIv), nameof(CreateAccountUrl), nameof(LoginCheckUrl), nameof(DeveloperCheckUrl),
        nameof(UploadUrl), nameof(GoogleClientId), nameof(GooglePasswordSuffix),
    };

    // Options of the program itself, not deployment values.
    static readonly HashSet<string> ProgramOptions = new(StringComparer.OrdinalIgnoreCase) { "data", "settings" };

    /// <summary>An extra value, or the fallback.</summary>
    public string? Get(string key, string? fallback = null) => Extra.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>Reads the settings for these command-line arguments. Never throws: a file that cannot be read
    /// is skipped and noted in <see cref="Problems"/> and the log.</summary>
    /// <param name="dataFolder">Defaults to <see cref="DataFolder.Resolve"/> of the arguments.</param>
    /// <param name="programFolder">Defaults to the folder of the program.</param>
    /// <param name="environment">Defaults to the process environment.</param>
    public static DeploymentSettings Load(IReadOnlyList<string> args, string? dataFolder = null, string? programFolder = null,
        IDictionary? environment = null)
    {
        var problems = new List<string>();
        var builder = new ConfigurationBuilder();

        AddJsonFile(builder, Path.Combine(programFolder ?? AppContext.BaseDirectory, FileName), required: false, problems);
        AddJsonFile(builder, Path.Combine(dataFolder ?? DataFolder.Resolve(args), FileName), required: false, problems);
        var explicitFile = DataFolder.CommandLineValue(args, "settings");
        if (!string.IsNullOrWhiteSpace(explicitFile)) AddJsonFile(builder, Path.GetFullPath(explicitFile), required: true, problems);

        builder.AddInMemoryCollection(FromEnvironment(environment ?? Environment.GetEnvironmentVariables()));
        builder.AddCommandLine(NormaliseOptions(args));

        var config = builder.Build();
        var s = new DeploymentSettings
        {
            ServerBaseUrl = Text(config, nameof(ServerBaseUrl)),
            ReaderUser = Text(config, nameof(ReaderUser)),
            ReaderPassword = Text(config, nameof(ReaderPassword)),
            WriterUser = Text(config, nameof(WriterUser)),
            WriterPassword = Text(config, nameof(WriterPassword)),
            AesKey = ParseBlock(config[nameof(AesKey)], nameof(AesKey), problems),
            AesIv = ParseBlock(config[nameof(AesIv)], nameof(AesIv), problems),
            CreateAccountUrl = Text(config, nameof(CreateAccountUrl)),
            LoginCheckUrl = Text(config, nameof(LoginCheckUrl)),
            DeveloperCheckUrl = Text(config, nameof(DeveloperCheckUrl)),
            UploadUrl = Text(config, nameof(UploadUrl)),
            GoogleClientId = Text(config, nameof(GoogleClientId)),
            GooglePasswordSuffix = Text(config, nameof(GooglePasswordSuffix)),
            Problems = problems,
        };
        foreach (var (key, value) in config.AsEnumerable())
        {
            if (value == null || ProgramOptions.Contains(key) || Known.Contains(key, StringComparer.OrdinalIgnoreCase)) continue;
            s.Extra[key] = value;
        }
        foreach (var p in problems) Log.Warning(p);
        return s;
    }

    /// <summary>16 bytes from 32 hex digits, from Base64, or from "utf8:" followed by the text itself.
    /// Null (and a problem noted, without the value) when absent or of the wrong length.</summary>
    public static byte[]? ParseBlock(string? text, string name, List<string>? problems = null)
    {
        if (string.IsNullOrEmpty(text)) return null;
        byte[]? bytes = null;
        string form;
        if (text.StartsWith("utf8:", StringComparison.Ordinal))
        {
            bytes = Encoding.UTF8.GetBytes(text[5..]);
            form = "utf8 text";
        }
        else if (text.Length == AesBytes * 2 && text.All(Uri.IsHexDigit))
        {
            bytes = Convert.FromHexString(text);
            form = "hex";
        }
        else
        {
            var buffer = new byte[text.Length];
            if (Convert.TryFromBase64String(text, buffer, out var n)) bytes = buffer[..n];
            form = "Base64";
        }
        if (bytes == null)
        {
            problems?.Add($"Deployment setting {name} is neither 32 hex digits, Base64 nor utf8: text");
            return null;
        }
        if (bytes.Length != AesBytes)
        {
            problems?.Add(string.Create(CultureInfo.InvariantCulture,
                $"Deployment setting {name} must be {AesBytes} bytes, the {form} given is {bytes.Length}"));
            return null;
        }
        return bytes;
    }

    public override string ToString()
    {
        var b = new StringBuilder("DeploymentSettings { ");
        b.Append(nameof(ServerBaseUrl)).Append(" = ").Append(ShowUrl(ServerBaseUrl));
        Secret(b, nameof(ReaderUser), ReaderUser.Length > 0);
        Secret(b, nameof(ReaderPassword), ReaderPassword.Length > 0);
        Secret(b, nameof(WriterUser), WriterUser.Length > 0);
        Secret(b, nameof(WriterPassword), WriterPassword.Length > 0);
        Secret(b, nameof(AesKey), AesKey != null);
        Secret(b, nameof(AesIv), AesIv != null);
        b.Append(", ").Append(nameof(CreateAccountUrl)).Append(" = ").Append(ShowUrl(CreateAccountUrl));
        b.Append(", ").Append(nameof(LoginCheckUrl)).Append(" = ").Append(ShowUrl(LoginCheckUrl));
        b.Append(", ").Append(nameof(DeveloperCheckUrl)).Append(" = ").Append(ShowUrl(DeveloperCheckUrl));
        b.Append(", ").Append(nameof(UploadUrl)).Append(" = ").Append(ShowUrl(UploadUrl));
        b.Append(", ").Append(nameof(GoogleClientId)).Append(" = ").Append(GoogleClientId.Length > 0 ? GoogleClientId : "(not set)");
        Secret(b, nameof(GooglePasswordSuffix), GooglePasswordSuffix.Length > 0);
        foreach (var (k, v) in Extra.OrderBy(e => e.Key, StringComparer.OrdinalIgnoreCase))
        {
            b.Append(", ").Append(k).Append(" = ");
            b.Append(LooksSecret(k) ? (v.Length > 0 ? "(set)" : "(not set)") : v);
        }
        return b.Append(" }").ToString();
    }

    static void Secret(StringBuilder b, string name, bool set) => b.Append(", ").Append(name).Append(" = ").Append(set ? "(set)" : "(not set)");

    static bool LooksSecret(string key) =>
        key.Contains("password", StringComparison.OrdinalIgnoreCase) || key.Contains("secret", StringComparison.OrdinalIgnoreCase)
        || key.Contains("token", StringComparison.OrdinalIgnoreCase) || key.Contains("key", StringComparison.OrdinalIgnoreCase)
        || key.Contains("pass", StringComparison.OrdinalIgnoreCase);

    // A URL may carry user:password@; that part is never shown.
    static string ShowUrl(string url)
    {
        if (url.Length == 0) return "(not set)";
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && u.UserInfo.Length > 0)
            return url.Replace(u.UserInfo + "@", "(set)@", StringComparison.Ordinal);
        return url;
    }

    static string Text(IConfiguration c, string key) => c[key]?.Trim() ?? "";

    static void AddJsonFile(ConfigurationBuilder builder, string path, bool required, List<string> problems)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                if (required) problems.Add($"Settings file '{path}' not found");
                return;
            }
            bytes = File.ReadAllBytes(path);
            // Parse alone first, so one broken file is reported and skipped instead of failing the lot.
            new ConfigurationBuilder().AddJsonStream(new MemoryStream(bytes)).Build();
        }
        catch (Exception e)
        {
            problems.Add($"Cannot read settings file '{path}': {FirstLine(e.Message)}");
            return;
        }
        builder.AddJsonStream(new MemoryStream(bytes));
    }

    // The message of a JSON error can quote the text near the fault, which may be a secret.
    static string FirstLine(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        var m = cut > 0 ? message[..cut] : message;
        return m.Split('\n')[0].Trim();
    }

    static Dictionary<string, string?> FromEnvironment(IDictionary env)
    {
        var result = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry e in env)
        {
            if (e.Key is not string k || !k.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            var name = k[EnvironmentPrefix.Length..].Replace("__", ConfigurationPath.KeyDelimiter, StringComparison.Ordinal);
            if (name.Length > 0) result[name] = e.Value?.ToString();
        }
        return result;
    }

    /// <summary>"--kebab-name VALUE", "--Name=VALUE" and bare "--flag" become "--KebabName=VALUE" pairs;
    /// words that are not options (sub-commands, file arguments) are left out.</summary>
    static string[] NormaliseOptions(IReadOnlyList<string> args)
    {
        var result = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2) continue;
            string name, value;
            var eq = a.IndexOf('=');
            if (eq > 2) { name = a[2..eq]; value = a[(eq + 1)..]; }
            else
            {
                name = a[2..];
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else value = "true";
            }
            result.Add("--" + PascalCase(name) + "=" + value);
        }
        return result.ToArray();
    }

    internal static string PascalCase(string name)
    {
        if (!name.Contains('-')) return name;
        var b = new StringBuilder(name.Length);
        foreach (var part in name.Split('-', StringSplitOptions.RemoveEmptyEntries))
            b.Append(char.ToUpperInvariant(part[0])).Append(part.AsSpan(1));
        return b.ToString();
    }
}
