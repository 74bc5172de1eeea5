/*
 * Tests the ways the content server can be started: directly with HTTPS options, embedded in the
 * app, as a separate command-line process, and on a port that is already taken. Each test works in
 * temporary folders, stops its server first and then clears the SQLite pools before deleting them.
 * Servers that should start are given port 0, so the system picks a free port and the tests read
 * the real address from BaseUrl, from the returned settings or from the process output.
 */
using System.Diagnostics;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Guida.Engine;

namespace Guida.Server.Tests;

public class HostingTests
{
    [Fact]
    public async Task Https_with_a_configured_certificate()
    {
        var folder = Directory.CreateTempSubdirectory("guida-https-").FullName;
        try
        {
            using var key = RSA.Create(2048);
            // The certificate is made on the spot, so no key file has to be kept with the tests.
            // It names the loopback address as an IP entry and is valid from yesterday to
            // tomorrow, which tolerates small clock differences.
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var san = new SubjectAlternativeNameBuilder();
            san.AddIpAddress(System.Net.IPAddress.Loopback);
            request.CertificateExtensions.Add(san.Build());
            using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            var pfx = Path.Combine(folder, "server.pfx");
            // The file is exported with the same password that CertificatePassword supplies below;
            // with a different one the server could not open it.
            File.WriteAllBytes(pfx, cert.Export(X509ContentType.Pfx, "pfx-pass"));

            // Declared inside the try block, the server is disposed before the finally block
            // deletes the folder it uses.
            await using var server = await ContentServer.StartAsync(new ContentServerOptions
            {
                Urls = "https://127.0.0.1:0", CertificatePath = pfx, CertificatePassword = "pfx-pass",
                ContentRoot = Path.Combine(folder, "content"), DatabasePath = Path.Combine(folder, "s.db"),
                OutboxFolder = Path.Combine(folder, "out"), UploadsFolder = Path.Combine(folder, "up"),
            });
            Assert.StartsWith("https://127.0.0.1:", server.BaseUrl);
            var thumbprint = cert.Thumbprint;
            // A self-signed certificate fails the normal chain check, so the callback accepts
            // exactly the one created above by comparing thumbprints. A success therefore also
            // proves that the server presented the configured certificate.
            using var client = new HttpClient(new SocketsHttpHandler
            {
                SslOptions = new SslClientAuthenticationOptions
                {
                    RemoteCertificateValidationCallback = (_, c, _, _) => c != null && c.GetCertHashString() == thumbprint,
                },
            });
            Assert.Equal("OK", await client.GetStringAsync(server.BaseUrl));
        }
        finally { Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools(); Directory.Delete(folder, true); }
    }

    [Fact]
    public async Task An_https_address_without_certificate_is_refused_clearly()
    {
        var folder = Directory.CreateTempSubdirectory("guida-https-").FullName;
        try
        {
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => ContentServer.StartAsync(new ContentServerOptions
            {
                Urls = "https://127.0.0.1:0", ContentRoot = folder, DatabasePath = Path.Combine(folder, "s.db"),
            }));
            // The message has to name the missing option, so that whoever runs the server knows
            // what to set.
            Assert.Contains("CertificatePath", e.Message);
        }
        finally { Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools(); Directory.Delete(folder, true); }
    }

    [Fact]
    public async Task Embedded_server_shares_its_credentials_with_the_app()
    {
        var data = Directory.CreateTempSubdirectory("guida-embedded-").FullName;
        var content = Directory.CreateTempSubdirectory("guida-embedded-content-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(content, "catalog.json"), TestServer.Catalog);
            // Only the reader password is set by the app. The checks below expect it to be kept,
            // and a non-empty reader user to be present in the returned settings.
            var app = new DeploymentSettings { ReaderPassword = "from-the-app" };
            // StartAsync returns the running server together with settings that point at it. The
            // extra entry directs the server to the prepared content folder, while its database
            // goes below the data folder.
            var (server, settings) = await EmbeddedServer.StartAsync(data, app with { Extra = new(StringComparer.OrdinalIgnoreCase) { ["Server:ContentRoot"] = content } });
            await using (server)
            {
                Assert.Equal(server.BaseUrl, settings.ServerBaseUrl);
                Assert.StartsWith("http://127.0.0.1:", settings.ServerBaseUrl);
                Assert.Equal("from-the-app", settings.ReaderPassword);
                Assert.False(string.IsNullOrEmpty(settings.ReaderUser));
                // The script addresses come back absolute, built on the port that was actually
                // assigned, so they are usable only after the start.
                Assert.Equal(settings.ServerBaseUrl + "DBquery/CreaAccount.php", settings.CreateAccountUrl);
                Assert.Equal(settings.ServerBaseUrl + "DBquery/Upload.php", settings.UploadUrl);
                Assert.True(File.Exists(Path.Combine(data, "server", "guida-server.db")));
                using var client = new HttpClient();
                // Signs in with the returned credentials to show that the server really accepts
                // them, not just that the settings contain them.
                using var res = await client.PostAsync(settings.ServerBaseUrl + "DBquery/GetStoreList.php", new FormUrlEncodedContent(
                    [new("ReaderUserPost", settings.ReaderUser), new("ReaderPassPost", settings.ReaderPassword)]));
                Assert.StartsWith("7|Castello|", await res.Content.ReadAsStringAsync());
            }
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after use, and an open
            // file can make the folder impossible to delete on some systems.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, true);
            Directory.Delete(content, true);
        }
    }

    /// <summary>
    /// Finds the command-line program by walking up from the test's own output folder to the one
    /// holding Guida.slnx. The build configuration is read from the same path: a test running under
    /// /Debug/ uses src/Guida.Cli/bin/Debug/net10.0/Guida.Cli.dll. The program must be built
    /// already, otherwise the assertion says so.
    /// </summary>
    static string CliDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Guida.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var config = AppContext.BaseDirectory.Contains("/Debug/") ? "Debug" : "Release";
        var dll = Path.Combine(dir!.FullName, "src", "Guida.Cli", "bin", config, "net10.0", "Guida.Cli.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing: build the solution first");
        return dll;
    }

    [Fact]
    public async Task Guida_server_runs_as_a_process_and_administers_accounts()
    {
        var folder = Directory.CreateTempSubdirectory("guida-cli-").FullName;
        var content = Path.Combine(folder, "content");
        var import = Path.Combine(folder, "kit");
        Directory.CreateDirectory(Path.Combine(import, "DLC"));
        File.WriteAllText(Path.Combine(import, "catalog.json"), TestServer.Catalog);
        File.WriteAllText(Path.Combine(import, "DLC", "Copertina.txt"), "1\nA\nB\n");
        var db = Path.Combine(folder, "s.db");
        // Every command gets the same database and folders, which is how the server process
        // started later sees the imported tours and the added account.
        string[] common = ["--db", db, "--content", content, "--data", Path.Combine(folder, "data")];
        var dll = CliDll();

        (int Code, string Out) RunCli(params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            psi.ArgumentList.Add(dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            // The password for add-account is handed over in the environment, so it does not
            // appear among the arguments. The developer check near the end signs in with it.
            psi.Environment["GUIDA_ACCOUNT_PASSWORD"] = "admin-pass";
            using var p = Process.Start(psi)!;
            // With its input closed, a command that asks a question reads end of input instead of
            // waiting for an answer.
            p.StandardInput.Close();
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(60_000));
            return (p.ExitCode, output);
        }

        Process? server = null;
        try
        {
            var imported = RunCli(["server", "import", import, .. common]);
            Assert.True(imported.Code == 0, imported.Out);
            // The shared test catalog holds two tours, Castello and Bozza. The import also copies
            // the DLC files into the content folder, as the next check shows.
            Assert.Contains("2 tours", imported.Out);
            Assert.True(File.Exists(Path.Combine(content, "DLC", "Copertina.txt")));
            var added = RunCli(["server", "add-account", "boss@example.com", "--developer", .. common]);
            Assert.True(added.Code == 0, added.Out);
            // An invalid address ends with exit code 2, so scripts can tell the refusal from a
            // success, which gives 0.
            Assert.Equal(2, RunCli(["server", "add-account", "not-an-address", .. common]).Code);

            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            // Environment values outrank any settings file beside the program.
            psi.Environment["GUIDA__ReaderUser"] = "proc-reader";
            psi.Environment["GUIDA__ReaderPassword"] = "proc-reader-pass";
            // This is the path to which the developer check is posted further down.
            psi.Environment["GUIDA__DeveloperCheckUrl"] = "DBquery/VerificaDeveloper.php";
            foreach (var a in (string[])[dll, "server", "--urls", "http://127.0.0.1:0", "--fault", "icon2/**=Http404", .. common]) psi.ArgumentList.Add(a);
            server = Process.Start(psi)!;
            string? baseUrl = null;
            // ReadLine blocks, so the search for the address runs in a task that can be raced
            // against a 60 second limit. It returns the text after the fixed prefix, or null if
            // the output ends first because the process has quit; the NotNull check catches that
            // case.
            var read = Task.Run(() =>
            {
                for (string? line; (line = server.StandardOutput.ReadLine()) != null;)
                    if (line.StartsWith("Guida content server at ", StringComparison.Ordinal)) return line["Guida content server at ".Length..];
                return null;
            });
            Assert.True(await Task.WhenAny(read, Task.Delay(60_000)) == read, "the server did not print its address");
            baseUrl = await read;
            Assert.NotNull(baseUrl);

            using var client = new HttpClient();
            Assert.Equal("OK", await client.GetStringAsync(baseUrl));
            Assert.Equal("1\nA\nB\n", await client.GetStringAsync(baseUrl + "DLC/Copertina.txt"));
            Assert.Equal(404, (int)(await client.GetAsync(baseUrl + "icon2/7.png")).StatusCode);
            using var dev = await client.PostAsync(baseUrl + "DBquery/VerificaDeveloper.php", new FormUrlEncodedContent(
                [new("AccountEmailPost", "boss@example.com"), new("AccountPasswordPost", "admin-pass"), new("AccountTipoPost", "APP")]));
            // The 1 comes from the --developer switch of the earlier command, so this also proves
            // that the two processes share one database.
            Assert.Equal("OK_1", await dev.Content.ReadAsStringAsync());
            using var list = await client.PostAsync(baseUrl + "DBquery/GetStoreList.php", new FormUrlEncodedContent(
                [new("ReaderUserPost", "proc-reader"), new("ReaderPassPost", "proc-reader-pass")]));
            Assert.StartsWith("7|Castello|", await list.Content.ReadAsStringAsync());
        }
        finally
        {
            // The pattern covers both a server that was never started and one that has already
            // exited. Waiting after the kill lets the process let go of its files before the
            // folder is deleted.
            if (server is { HasExited: false }) { server.Kill(); server.WaitForExit(10_000); }
            server?.Dispose();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }
}

/// <summary>
/// Starts a second server on the port of a running one. The second start must fail with an
/// exception instead of returning a server that cannot be reached, and the first must go on
/// answering.
/// </summary>
public class PortTests
{
    [Fact]
    public async Task A_port_in_use_is_reported_and_the_first_server_keeps_running()
    {
        await using var first = await TestServer.StartAsync();
        // The port is taken from the first server's address, which guarantees that it is occupied
        // when the second start is tried.
        var port = new Uri(first.BaseUrl).Port;
        var folder = Directory.CreateTempSubdirectory("guida-port-").FullName;
        try
        {
            // ThrowsAny also accepts classes derived from IOException, so a more specific
            // address-in-use exception passes.
            await Assert.ThrowsAnyAsync<IOException>(() => ContentServer.StartAsync(new ContentServerOptions
            {
                Urls = $"http://127.0.0.1:{port}", ContentRoot = folder, DatabasePath = Path.Combine(folder, "s.db"),
            }));
            Assert.Equal("OK", await first.Client.GetStringAsync(first.BaseUrl));
        }
        finally { Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools(); Directory.Delete(folder, true); }
    }
}
