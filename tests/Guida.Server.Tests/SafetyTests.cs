/*
 * Drives a running content server over HTTP with hostile, repeated or oversized requests, then
 * checks both the answers and what is left behind in the database, the outbox and the folders.
 * Each test starts its own TestServer, so accounts, counters and files are not shared between
 * tests. Requests go through the TestServer helpers, while the store and the disk are often read
 * directly, because an answer alone doesn't show that nothing was damaged. Limits are made small
 * through the options, and those that depend on time run on a ManualClock moved by hand.
 */
using System.Net.Http.Headers;
using Guida.Engine;
using Microsoft.Data.Sqlite;

namespace Guida.Server.Tests;

public class SafetyTests
{
    /// <summary>
    /// One run of the theory per text. They close a single-quoted, double-quoted or LIKE literal,
    /// or follow a bare number, so between them they would change a query built by joining strings
    /// in several ways.
    /// </summary>
    public static TheoryData<string> Injections => new()
    {
        "x'); DROP TABLE accounts;--",
        "' OR '1'='1",
        "\" OR 1=1 --",
        "'; UPDATE accounts SET developer=1;--",
        "Robert'); DELETE FROM tours; --",
        "1; DROP TABLE tours",
        "%' OR email LIKE '%",
    };

    [Theory]
    [MemberData(nameof(Injections))]
    public async Task Injection_texts_in_every_field_leave_the_database_intact(string evil)
    {
        await using var t = await TestServer.StartAsync();
        // The catalogue before the attack is the baseline for the comparison after it, which would
        // expose a dropped or emptied tours table.
        var catalog = await t.PostText("DBquery/GetStoreListDebug.php", t.Reader);
        Assert.Equal("OK", await t.CreateAccount("vero@example.com", "pw"));
        var quoted = "o'" + evil.Length + "@example.com"; // an apostrophe is legal in an address

        // every field of every script gets the text
        await t.CreateAccount(evil, evil, evil, evil, evil, evil, evil, evil, evil);
        // The birth date and the type keep their defaults, so the profile read at the end can ask
        // for type APP and expect 1980-01-02. Removing "|" matters because the profile answer uses
        // it as separator; the present texts contain none.
        Assert.Equal("OK", await t.CreateAccount(quoted, evil, nome: evil.Replace("|", ""), cognome: evil, paese: evil, gender: evil, alias: evil));
        await t.Verify(evil, evil, evil);
        await t.Post(t.Options.VerifyDeveloperPath, ("AccountEmailPost", evil), ("AccountPasswordPost", evil), ("AccountTipoPost", evil));
        await t.Post("DBquery/GetUserProfileNew.php", ("ReaderUserPost", evil), ("ReaderPassPost", evil), ("EMAILPost", evil), ("PASSWORDPost", evil), ("TIPOPost", evil));
        // Sent again with the real reader credentials, so that the text is tried in the account
        // fields and not only in the reader fields.
        await t.Post("DBquery/GetUserProfileNew.php", [.. t.Reader, ("EMAILPost", evil), ("PASSWORDPost", evil), ("TIPOPost", evil)]);
        await t.Post("DBquery/UpdateProfile.php", [.. t.Writer, ("AccountEmailPost", evil), ("AccountNomePost", evil), ("AccountCognomePost", evil),
            ("AccountDataPost", evil), ("AccountPaesePost", evil), ("TIPO", evil)]);
        await t.Post("DBquery/SostituisciPasswordNew.php", ("AccountEmailPost", evil), ("AccountOldPass", evil), ("AccountNewPass", evil));
        await t.Post("DBquery/SendMailNew.php", ("AccountEmailPost", evil));
        await t.Post("DBquery/SendMailCancAccountNew.php", ("AccountEmailPost", evil));
        await t.Post("DBquery/GetStoreList.php", ("ReaderUserPost", evil), ("ReaderPassPost", evil));

        Assert.Equal(catalog, await t.PostText("DBquery/GetStoreListDebug.php", t.Reader));
        // The two are vero and the quoted address. The account posted with the text itself as
        // address must not have been stored, and neither of the others may have been deleted.
        Assert.Equal(2, t.Server.Store.CountAccounts());
        // One of the texts tries to set developer=1 on the whole table, so an untouched account is
        // the one to look at.
        Assert.False(t.Server.Store.FindAccount("vero@example.com")!.Developer);
        // The failed attempts above came from the same client address, so a 200 here also relies
        // on the default limit per address not being used up by them.
        Assert.Equal((200, "OK"), await t.Verify("vero@example.com", "pw"));
        // the text is kept as data, character for character
        var profile = await t.PostText("DBquery/GetUserProfileNew.php", [.. t.Reader, ("EMAILPost", quoted), ("PASSWORDPost", evil), ("TIPOPost", "APP")]);
        // The empty field after the birth date is the phone number, which the creation form
        // doesn't send.
        Assert.Equal($"OK|{evil.Replace("|", "")}|{evil}|1980-01-02||{evil}|{evil}|APP", profile);
    }

    [Fact]
    public async Task Password_attempts_are_limited_per_account_and_per_address()
    {
        // Nothing moves time until Advance is called, so the failures below share one instant and
        // the 60 second window can be crossed without waiting.
        var clock = new ManualClock();
        await using var t = await TestServer.StartAsync(o => o with
        {
            Clock = clock, MaxFailuresPerAccount = 3, MaxFailuresPerAddress = 5, FailureWindowSeconds = 60,
        });
        await t.CreateAccount("a@example.com", "giusta");
        await t.CreateAccount("b@example.com", "giusta");
        // These three failures fill the limit of account a and bring the client address to 3 of 5.
        // The third is still answered normally; only the next attempt is refused.
        for (int i = 0; i < 3; i++) Assert.Equal((200, "PASSWORD NON VALIDA"), await t.Verify("a@example.com", "no"));
        // blocked, even with the right password, on every script that checks it
        var (status, body) = await t.Verify("a@example.com", "giusta");
        Assert.Equal((429, "Error_TooManyAttempts"), (status, body));
        // Refused attempts must not count as failures: with the three made here the address would
        // stand at 6, over its limit of 5, and the login of b below would fail.
        Assert.Equal(429, (await t.Post("DBquery/GetUserProfileNew.php", [.. t.Reader, ("EMAILPost", "a@example.com"), ("PASSWORDPost", "giusta"), ("TIPOPost", "APP")])).Item1);
        Assert.Equal(429, (await t.Post("DBquery/SostituisciPasswordNew.php", ("AccountEmailPost", "a@example.com"), ("AccountOldPass", "giusta"), ("AccountNewPass", "x"))).Item1);
        // another account from the same address still works until the address limit
        Assert.Equal((200, "OK"), await t.Verify("b@example.com", "giusta"));
        // Unknown addresses count against the client address as well: c is the fourth failure and
        // d the fifth. The successful login of b added nothing, or d would already be refused.
        Assert.Equal((200, "EMAIL NON VALIDA"), await t.Verify("c@example.com", "x"));
        Assert.Equal((200, "EMAIL NON VALIDA"), await t.Verify("d@example.com", "x"));
        Assert.Equal(429, (await t.Verify("b@example.com", "giusta")).Item1);
        // The address limit also covers scripts that check the reader credentials, even when these
        // are right.
        Assert.Equal(429, (await t.Post("DBquery/GetStoreList.php", t.Reader)).Item1);

        // The failures were recorded at second 0, so at 59 they are still inside the window of 60;
        // the two seconds added next make it 61.
        clock.Advance(59);
        Assert.Equal(429, (await t.Verify("a@example.com", "giusta")).Item1);
        clock.Advance(2); // the window has slid past every failure
        Assert.Equal((200, "OK"), await t.Verify("a@example.com", "giusta"));
        Assert.Equal((200, "OK"), await t.Verify("b@example.com", "giusta"));
    }

    [Fact]
    public async Task Mails_per_account_are_limited()
    {
        var clock = new ManualClock();
        // The mail limit uses the same FailureWindowSeconds as the password limits.
        await using var t = await TestServer.StartAsync(o => o with { Clock = clock, MaxMailsPerAccount = 2, FailureWindowSeconds = 60 });
        await t.CreateAccount("m@example.com", "pw");
        Assert.Equal("OK", await t.PostText("DBquery/SendMailNew.php", ("AccountEmailPost", "m@example.com")));
        // Both mail scripts draw on one count per account: one mail from each reaches the limit of
        // 2.
        Assert.Equal("OK", await t.PostText("DBquery/SendMailCancAccountNew.php", ("AccountEmailPost", "m@example.com")));
        Assert.Equal(429, (await t.Post("DBquery/SendMailNew.php", ("AccountEmailPost", "m@example.com"))).Item1);
        // The refused request must not have written a message to the outbox.
        Assert.Equal(2, t.Mails().Length);
        clock.Advance(61);
        Assert.Equal("OK", await t.PostText("DBquery/SendMailNew.php", ("AccountEmailPost", "m@example.com")));
    }

    [Fact]
    public async Task Request_bodies_are_bounded()
    {
        await using var t = await TestServer.StartAsync(o => o with { MaxFormBytes = 1024 });
        // The reader credentials are valid, so the 5000 characters of padding against a limit of
        // 1024 bytes are the only ground for refusal.
        var (status, _) = await t.Post("DBquery/GetStoreList.php", [.. t.Reader, ("pad", new string('x', 5000))]);
        Assert.Equal(413, status);
        // without a length announced up front the bound holds too
        var chunked = new StringContent("ReaderUserPost=a&pad=" + new string('x', 5000));
        chunked.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        // Dropping the length and asking for chunked transfer makes the client send the body
        // without Content-Length, so the server learns its size only while reading.
        chunked.Headers.ContentLength = null;
        var req = new HttpRequestMessage(HttpMethod.Post, t.BaseUrl + "DBquery/GetStoreList.php") { Content = chunked };
        req.Headers.TransferEncodingChunked = true;
        using var res = await t.Client.SendAsync(req);
        Assert.Equal(413, (int)res.StatusCode);
        // A normal request afterwards shows that the refused ones left the server working.
        Assert.Equal(200, (await t.Post("DBquery/GetStoreList.php", t.Reader)).Item1);
    }

    /// <summary>
    /// Builds the multipart form of the upload script. The file part is added before dir, so a
    /// server reading the parts in order meets the bytes before it knows their folder.
    /// </summary>
    static MultipartFormDataContent Upload(string dir, string fileName, byte[] bytes)
    {
        var form = new MultipartFormDataContent();
        form.Add(new ByteArrayContent(bytes), "uploadedFile", fileName);
        form.Add(new StringContent(dir), "dir");
        return form;
    }

    [Fact]
    public async Task Upload_stores_under_the_developer_folder()
    {
        await using var t = await TestServer.StartAsync();
        await t.CreateAccount("dev@example.com", "pw");
        using (var refused = await t.Client.PostAsync(t.BaseUrl + t.Options.UploadPath, Upload("/dev_example.com/IMGOFFSET/", "Castello.txt", "{}"u8.ToArray())))
            Assert.Equal("Error_NotDeveloper", await refused.Content.ReadAsStringAsync());
        // Set in the store while the server runs: the next upload has to see the new flag, so the
        // earlier refusal must not be remembered.
        t.Server.Store.SetFlags("dev@example.com", developer: true);
        using var ok = await t.Client.PostAsync(t.BaseUrl + t.Options.UploadPath, Upload("/dev_example.com/IMGOFFSET/", "Castello.txt", "{\"v\":1}"u8.ToArray()));
        Assert.Equal("OK", await ok.Content.ReadAsStringAsync());
        Assert.Equal("{\"v\":1}", File.ReadAllText(Path.Combine(t.Uploads, "dev_example.com", "IMGOFFSET", "Castello.txt")));
    }

    [Theory]
    [InlineData("/dev_example.com/../../outside/", "a.txt")]
    [InlineData("../dev_example.com/", "a.txt")]
    [InlineData("/dev_example.com/%2e%2e/", "a.txt")]
    [InlineData("/dev_example.com/..\\..\\x/", "a.txt")]
    [InlineData("dev_example.com\\..\\..", "a.txt")]
    [InlineData("C:/Windows/", "a.txt")]
    [InlineData("", "a.txt")]
    [InlineData("/dev_example.com/.ssh/", "a.txt")]
    [InlineData("/dev_example.com/IMGOFFSET/", "../a.txt")]
    [InlineData("/dev_example.com/IMGOFFSET/", ".bashrc")]
    public async Task Upload_dir_and_name_cannot_leave_the_uploads_folder(string dir, string name)
    {
        // Without the developer check a refusal has to come from the folder or the name. The first
        // case, for example, would otherwise resolve to "outside" next to the uploads folder.
        await using var t = await TestServer.StartAsync(o => o with { UploadRequiresDeveloper = false });
        using var res = await t.Client.PostAsync(t.BaseUrl + t.Options.UploadPath, Upload(dir, name, "x"u8.ToArray()));
        Assert.NotEqual("OK", await res.Content.ReadAsStringAsync());
        // Directories count as entries too, so a refused upload may not leave even an empty
        // subfolder.
        Assert.False(Directory.Exists(t.Uploads) && Directory.EnumerateFileSystemEntries(t.Uploads, "*", SearchOption.AllDirectories).Any());
        // The exact list catches files that escaped into the test folder. It has no "uploads", so
        // a refusal must come before that folder is created.
        Assert.Equal(new[] { "content", "db", "secret.txt" }, Directory.GetFileSystemEntries(t.Folder).Select(p => Path.GetFileName(p)).Order().ToArray());
    }

    [Fact]
    public async Task Uploads_are_bounded_in_size()
    {
        await using var t = await TestServer.StartAsync(o => o with { MaxUploadBytes = 1000, UploadRequiresDeveloper = false });
        // Expect: 100-continue lets the server refuse before the body is sent; without it the client may
        // still be writing when the server answers and closes, and see a reset instead of the answer.
        using var big = new HttpRequestMessage(HttpMethod.Post, t.BaseUrl + t.Options.UploadPath)
        {
            Content = Upload("/d/IMGOFFSET/", "a.txt", new byte[200_000]),
        };
        big.Headers.ExpectContinue = true;
        using var res = await t.Client.SendAsync(big);
        Assert.Equal(413, (int)res.StatusCode);
        // 999 bytes of file plus the multipart boundaries and headers exceed 1000, so this passes
        // only if the limit is applied to the file and not to the whole body.
        using var small = await t.Client.PostAsync(t.BaseUrl + t.Options.UploadPath, Upload("/d/IMGOFFSET/", "a.txt", new byte[999]));
        Assert.Equal("OK", await small.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Schema_is_versioned_and_reopening_keeps_the_data()
    {
        await using var t = await TestServer.StartAsync();
        await t.CreateAccount("keep@example.com", "pw");
        // A second store on the file the server is using must recognise the existing schema and
        // leave the rows alone.
        var again = new SqliteContentStore(t.Database);
        Assert.Equal(SqliteContentStore.LatestSchemaVersion, again.SchemaVersion());
        Assert.NotNull(again.FindAccount("keep@example.com"));
        // Declared after t, so it is disposed first and its handle is closed before the folder is
        // deleted; with pooling the file could stay open.
        using var c = new SqliteConnection($"Data Source={t.Database};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO schema_version VALUES (999, 'future')";
        cmd.ExecuteNonQuery();
        // A version above the latest known one must stop the opening, because this code can't know
        // what such a schema looks like.
        Assert.Throws<StoreException>(() => new SqliteContentStore(t.Database));
    }
}
