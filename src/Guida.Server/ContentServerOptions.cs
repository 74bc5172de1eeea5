using Guida.Engine;

namespace Guida.Server;

/// <summary>Everything the content server needs to run. The shared deployment values (reader and
/// writer credentials, the Google password suffix, the script paths) have demo defaults so a fresh
/// checkout works; a deployment overrides them from its settings.</summary>
public sealed record ContentServerOptions
{
    // --- shared with the app (deployment settings) ---
    public string ReaderUser { get; init; } = "guida-reader";
    public string ReaderPassword { get; init; } = "guida-reader-demo";
    public string WriterUser { get; init; } = "guida-writer";
    public string WriterPassword { get; init; } = "guida-writer-demo";
    /// <summary>Appended to the Google user id to form the password of a "GMAIL" account.</summary>
    public string GooglePasswordSuffix { get; init; } = "-guida-google";

    /// <summary>Paths of the scripts whose URLs are settings, relative to the base URL.</summary>
    public string CreateAccountPath { get; init; } = "DBquery/CreaAccount.php";
    public string VerifyAccountPath { get; init; } = "DBquery/VerificaAccount.php";
    public string VerifyDeveloperPath { get; init; } = "DBquery/VerificaDeveloper.php";
    public string UploadPath { get; init; } = "DBquery/Upload.php";

    // --- server only ("Server" section) ---
    /// <summary>Addresses to listen on; port 0 picks a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";
    /// <summary>The folder served: catalog.json, DLC/, icon2/.</summary>
    public string ContentRoot { get; init; } = "";
    /// <summary>SQLite database file; created with its schema when missing.</summary>
    public string DatabasePath { get; init; } = "";
    public string UploadsFolder { get; init; } = "";
    /// <summary>Mails are written here as .eml files: the server has no mail relay.</summary>
    public string OutboxFolder { get; init; } = "";
    /// <summary>A PKCS#12 (.pfx) file; https:// addresses need it.</summary>
    public string CertificatePath { get; init; } = "";
    public string CertificatePassword { get; init; } = "";
    /// <summary>Base URL written into mailed links; empty = the first address listened on.</summary>
    public string PublicBaseUrl { get; init; } = "";
    /// <summary>New e-mail accounts must open an activation link before they can sign in.</summary>
    public bool RequireActivation { get; init; }
    /// <summary>Uploads are accepted only into a folder named after a developer account.</summary>
    public bool UploadRequiresDeveloper { get; init; } = true;
    public long MaxUploadBytes { get; init; } = 8 * 1024 * 1024;
    /// <summary>Bound of every form-encoded script request.</summary>
    public long MaxFormBytes { get; init; } = 64 * 1024;
    public int PasswordIterations { get; init; } = 600_000;
    /// <summary>Failed password attempts allowed per account and per client address inside the window.</summary>
    public int MaxFailuresPerAccount { get; init; } = 10;
    public int MaxFailuresPerAddress { get; init; } = 50;
    public double FailureWindowSeconds { get; init; } = 900;
    /// <summary>Mails (password reset, deletion, activation) allowed per account inside the window.</summary>
    public int MaxMailsPerAccount { get; init; } = 5;
    /// <summary>Fault rules, "PATTERN=KIND[,share=S][,delay=MS][,count=N]"; none by default.</summary>
    public IReadOnlyList<FaultRule> Faults { get; init; } = [];
    /// <summary>Seed of the fault dice, so a share below 1 repeats in tests.</summary>
    public int? FaultSeed { get; init; }

    /// <summary>One log line per request (method, path, status, milliseconds). Off in-process, on for ./guida server.</summary>
    public bool LogRequests { get; init; }

    /// <summary>Time of the rate limits (a ManualClock in tests).</summary>
    public IClock Clock { get; init; } = new RealClock();
    /// <summary>Wall time of mailed links and their expiry.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}
