/*
 * Keeps tours, accounts, mailed-link tokens and key/value metadata in one SQLite database. The
 * constructor prepares the folder, turns on write-ahead logging and brings the schema up to date,
 * so later calls can rely on the tables. Database work is a lambda handed to Run, which opens a
 * connection, sets it up and turns database errors into StoreException. Inside the lambda, Exec
 * reports affected rows and Scalar fetches one value, both built on Command. Steps that must
 * succeed or fail together share a transaction, and between calls the instance holds only its
 * connection string.
 */
using Microsoft.Data.Sqlite;

namespace Guida.Server;

/// <summary>The reference store: one SQLite file, a schema version table and forward migrations.
/// Every statement takes its values as parameters.</summary>
public sealed class SqliteContentStore : IContentStore
{
    readonly string connectionString;

    /// <summary>The migrations, in order; the schema version is the number applied.</summary>
    static readonly string[] Migrations =
    [
        """
        CREATE TABLE tours (
            position INTEGER NOT NULL,
            id INTEGER NOT NULL PRIMARY KEY,
            nome TEXT NOT NULL, luogo TEXT NOT NULL, descrizione TEXT NOT NULL,
            is_vr INTEGER NOT NULL, is_ar INTEGER NOT NULL, is_galleria INTEGER NOT NULL, is_audioguida INTEGER NOT NULL,
            pos_gps TEXT NOT NULL, nome_eng TEXT NOT NULL, descrizione_eng TEXT NOT NULL, luogo_eng TEXT NOT NULL,
            scena TEXT NOT NULL, percorso TEXT NOT NULL, wip INTEGER NOT NULL);
        CREATE TABLE accounts (
            email TEXT NOT NULL PRIMARY KEY COLLATE NOCASE,
            password_hash TEXT NOT NULL, alias TEXT NOT NULL, nome TEXT NOT NULL, cognome TEXT NOT NULL,
            nascita TEXT NOT NULL, telefono TEXT NOT NULL, paese TEXT NOT NULL, sesso TEXT NOT NULL,
            tipo TEXT NOT NULL, developer INTEGER NOT NULL, active INTEGER NOT NULL, created TEXT NOT NULL);
        CREATE TABLE tokens (
            token_hash TEXT NOT NULL PRIMARY KEY, email TEXT NOT NULL COLLATE NOCASE,
            purpose TEXT NOT NULL, expires INTEGER NOT NULL);
        CREATE TABLE meta (key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL);
        """,
    ];

    /// <summary>
    /// Ends only when the schema is current; a database that cannot be opened or migrated makes
    /// construction fail with StoreException.
    /// </summary>
    public SqliteContentStore(string databasePath)
    {
        var full = Path.GetFullPath(databasePath);
        // SQLite creates a missing file but not a missing folder, so the folder has to exist
        // before the first open.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        Run(c =>
        {
            // Runs before Migrate because SQLite cannot change to WAL inside a transaction. The
            // mode is recorded in the database file, so connections opened later use it too.
            Exec(c, "PRAGMA journal_mode=WAL;");
            Migrate(c);
            return 0;
        });
    }

    public static int LatestSchemaVersion => Migrations.Length;

    public int SchemaVersion() => Run(c => Convert.ToInt32(Scalar(c, "SELECT MAX(version) FROM schema_version") ?? 0));

    /// <summary>
    /// Applies what is missing, one version at a time. With one migration, a new file reads 0, runs
    /// Migrations[0] and records version 1; at the next start current is 1 and the loop does
    /// nothing. Changing an entry that has already been applied therefore has no effect on existing
    /// databases: append a new one instead.
    /// </summary>
    static void Migrate(SqliteConnection c)
    {
        Exec(c, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL PRIMARY KEY, applied TEXT NOT NULL);");
        var current = Convert.ToInt32(Scalar(c, "SELECT IFNULL(MAX(version), 0) FROM schema_version") ?? 0);
        // A newer schema may have tables this code does not know, so start-up stops before
        // anything is altered.
        if (current > Migrations.Length)
            throw new StoreException($"The database has schema version {current}, newer than this server ({Migrations.Length}).");
        for (int v = current + 1; v <= Migrations.Length; v++)
        {
            // The migration and its version row commit together. If either fails, disposing the
            // transaction rolls both back and the next start tries the same version again.
            using var tx = c.BeginTransaction();
            Exec(c, Migrations[v - 1], tx);
            Exec(c, "INSERT INTO schema_version (version, applied) VALUES ($v, $t)", tx,
                ("$v", v), ("$t", DateTimeOffset.UtcNow.ToString("O")));
            tx.Commit();
        }
    }

    /// <summary>
    /// Opens a connection per call and disposes it afterwards, so the work must finish reading
    /// before it returns: a reader or lazy sequence handed out would outlive its connection. With
    /// pooling on, reopening is cheap.
    /// </summary>
    T Run<T>(Func<SqliteConnection, T> work)
    {
        try
        {
            using var c = new SqliteConnection(connectionString);
            c.Open();
            // SQLite keeps these settings per connection, not in the file, so they are set again
            // after each open. The busy timeout is in milliseconds.
            Exec(c, "PRAGMA foreign_keys=ON; PRAGMA busy_timeout=5000;");
            return work(c);
        }
        catch (SqliteException e) { throw new StoreException("Database error: " + e.Message, e); }
        catch (InvalidOperationException e) { throw new StoreException("Database error: " + e.Message, e); }
    }

    /// <summary>
    /// Binds values by name. Null becomes DBNull because the provider refuses a parameter whose
    /// value is a plain null. While a transaction is open on the connection, tx must be passed, or
    /// the provider throws.
    /// </summary>
    static SqliteCommand Command(SqliteConnection c, string sql, SqliteTransaction? tx, (string, object?)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    static int Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, tx, args);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives null both when no row matches and when the value is SQL NULL. It passes no
    /// transaction, so it cannot be used while one is open on the connection.
    /// </summary>
    static object? Scalar(SqliteConnection c, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, null, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    // --- catalog ---

    public IReadOnlyList<TourRecord> Tours(bool includeWip) => Run(c =>
    {
        // The reader below picks columns by position, so this list and the ordinals 0 to 14 must
        // change together. $all = 1 makes the WHERE clause true for unfinished tours as well.
        using var cmd = Command(c,
            "SELECT id, nome, luogo, descrizione, is_vr, is_ar, is_galleria, is_audioguida, pos_gps, nome_eng, " +
            "descrizione_eng, luogo_eng, scena, percorso, wip FROM tours WHERE wip = 0 OR $all = 1 ORDER BY position, id",
            null, [("$all", includeWip ? 1 : 0)]);
        using var r = cmd.ExecuteReader();
        var list = new List<TourRecord>();
        while (r.Read())
            list.Add(new TourRecord
            {
                id = r.GetInt32(0), Nome = r.GetString(1), Luogo = r.GetString(2), descrizione = r.GetString(3),
                isVR = r.GetInt32(4) != 0, isAR = r.GetInt32(5) != 0, isGALLERIA = r.GetInt32(6) != 0,
                isAUDIOGUIDA = r.GetInt32(7) != 0, posGPS = r.GetString(8), NomeEng = r.GetString(9),
                descrizioneEng = r.GetString(10), LuogoEng = r.GetString(11), scena = r.GetString(12),
                percorso = r.GetString(13), wip = r.GetInt32(14) != 0,
            });
        return list;
    });

    public void ReplaceTours(IReadOnlyList<TourRecord> tours) => Run(c =>
    {
        // Deletion and inserts form one transaction: a duplicate id or a null text breaks a
        // constraint, and the previous catalog stays in place. An empty list leaves the table
        // empty.
        using var tx = c.BeginTransaction();
        Exec(c, "DELETE FROM tours", tx);
        for (int i = 0; i < tours.Count; i++)
        {
            var t = tours[i];
            // No column names are given, so the values must follow the order of CREATE TABLE
            // tours, and a migration that adds a column must extend this statement. The list index
            // goes into position, which is how Tours returns the same order.
            Exec(c,
                "INSERT INTO tours VALUES ($pos, $id, $nome, $luogo, $descr, $vr, $ar, $gal, $audio, $gps, $nomeEng, $descrEng, $luogoEng, $scena, $percorso, $wip)",
                tx, ("$pos", i), ("$id", t.id), ("$nome", t.Nome), ("$luogo", t.Luogo), ("$descr", t.descrizione),
                ("$vr", t.isVR), ("$ar", t.isAR), ("$gal", t.isGALLERIA), ("$audio", t.isAUDIOGUIDA), ("$gps", t.posGPS),
                ("$nomeEng", t.NomeEng), ("$descrEng", t.descrizioneEng), ("$luogoEng", t.LuogoEng), ("$scena", t.scena),
                ("$percorso", t.percorso), ("$wip", t.wip));
        }
        tx.Commit();
        return 0;
    });

    /// <summary>
    /// Null means the key is absent, since the value column is NOT NULL.
    /// </summary>
    public string? GetMeta(string key) => Run(c => (string?)Scalar(c, "SELECT value FROM meta WHERE key = $k", ("$k", key)));

    public void SetMeta(string key, string value) => Run(c =>
        Exec(c, "INSERT INTO meta (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value",
            null, ("$k", key), ("$v", value)));

    // --- accounts ---

    const string AccountColumns =
        "email, password_hash, alias, nome, cognome, nascita, telefono, paese, sesso, tipo, developer, active";

    /// <summary>
    /// The email column compares with NOCASE, so ASCII letter case does not matter in the lookup.
    /// Values are read by their place in AccountColumns, and a tipo that does not parse becomes
    /// APP.
    /// </summary>
    public AccountRecord? FindAccount(string email) => Run(c =>
    {
        using var cmd = Command(c, $"SELECT {AccountColumns} FROM accounts WHERE email = $e", null, [("$e", email)]);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new AccountRecord
        {
            Email = r.GetString(0), PasswordHash = r.GetString(1), Alias = r.GetString(2), Nome = r.GetString(3),
            Cognome = r.GetString(4), Nascita = r.GetString(5), Telefono = r.GetString(6), Paese = r.GetString(7),
            Sesso = r.GetString(8), Tipo = Enum.TryParse<AccountType>(r.GetString(9), out var t) ? t : AccountType.APP,
            Developer = r.GetInt32(10) != 0, Active = r.GetInt32(11) != 0,
        };
    });

    /// <summary>
    /// The count is 1 for a new row and 0 when the email exists, also in other letter case, so the
    /// conflict yields false instead of an exception. Values follow AccountColumns, with created
    /// last.
    /// </summary>
    public bool AddAccount(AccountRecord a) => Run(c => Exec(c,
        $"INSERT INTO accounts ({AccountColumns}, created) VALUES ($e, $h, $alias, $n, $c, $b, $tel, $p, $s, $t, $d, $act, $cr) " +
        "ON CONFLICT(email) DO NOTHING",
        null, ("$e", a.Email), ("$h", a.PasswordHash), ("$alias", a.Alias), ("$n", a.Nome), ("$c", a.Cognome),
        ("$b", a.Nascita), ("$tel", a.Telefono), ("$p", a.Paese), ("$s", a.Sesso), ("$t", a.Tipo.ToString()),
        ("$d", a.Developer), ("$act", a.Active), ("$cr", DateTimeOffset.UtcNow.ToString("O"))) == 1);

    /// <summary>
    /// A null field keeps the stored value, while an empty string overwrites it. The result tells
    /// whether the account exists: SQLite counts a matched row even if nothing in it changes.
    /// </summary>
    public bool UpdateProfile(string email, ProfileChange ch) => Run(c => Exec(c,
        "UPDATE accounts SET nome = IFNULL($n, nome), cognome = IFNULL($c, cognome), nascita = IFNULL($b, nascita), " +
        "paese = IFNULL($p, paese) WHERE email = $e",
        null, ("$n", ch.Nome), ("$c", ch.Cognome), ("$b", ch.Nascita), ("$p", ch.Paese), ("$e", email)) == 1);

    public bool SetPasswordHash(string email, string hash) => Run(c =>
        Exec(c, "UPDATE accounts SET password_hash = $h WHERE email = $e", null, ("$h", hash), ("$e", email)) == 1);

    /// <summary>
    /// Null leaves a flag as it is, so one can be set without knowing the other.
    /// </summary>
    public bool SetFlags(string email, bool? developer = null, bool? active = null) => Run(c => Exec(c,
        "UPDATE accounts SET developer = IFNULL($d, developer), active = IFNULL($a, active) WHERE email = $e",
        null, ("$d", developer), ("$a", active), ("$e", email)) == 1);

    /// <summary>
    /// The tokens table declares no foreign key, so its rows are deleted explicitly, in the same
    /// transaction. Otherwise an old link would still match an account registered later with the
    /// same email.
    /// </summary>
    public bool DeleteAccount(string email) => Run(c =>
    {
        using var tx = c.BeginTransaction();
        int n = Exec(c, "DELETE FROM accounts WHERE email = $e", tx, ("$e", email));
        Exec(c, "DELETE FROM tokens WHERE email = $e", tx, ("$e", email));
        tx.Commit();
        return n == 1;
    });

    public int CountAccounts() => Run(c => Convert.ToInt32(Scalar(c, "SELECT COUNT(*) FROM accounts")));

    /// <summary>
    /// The result of replace() does not inherit the column's NOCASE, hence the explicit COLLATE. An
    /// inactive account does not match even if its developer flag is set.
    /// </summary>
    public bool IsDeveloperFolder(string folder) => Run(c => Scalar(c,
        "SELECT 1 FROM accounts WHERE developer = 1 AND active = 1 AND replace(email, '@', '_') = $f COLLATE NOCASE LIMIT 1",
        ("$f", folder)) != null);

    // --- mailed links ---

    public void AddToken(string tokenHash, string email, TokenPurpose purpose, DateTimeOffset expires) => Run(c =>
        Exec(c, "INSERT INTO tokens (token_hash, email, purpose, expires) VALUES ($h, $e, $p, $x)",
            null, ("$h", tokenHash), ("$e", email), ("$p", purpose.ToString()), ("$x", expires.ToUnixTimeSeconds())));

    /// <summary>
    /// Leaves the token in place, so it can still be taken afterwards. Expiry is exclusive and in
    /// whole seconds: with expires 1000, a token is found at 999 and no longer at 1000.
    /// </summary>
    public string? PeekToken(string tokenHash, TokenPurpose purpose, DateTimeOffset now) => Run(c =>
        (string?)Scalar(c, "SELECT email FROM tokens WHERE token_hash = $h AND purpose = $p AND expires > $now",
            ("$h", tokenHash), ("$p", purpose.ToString()), ("$now", now.ToUnixTimeSeconds())));

    /// <summary>
    /// Finds and removes the token in a single statement, so of two calls with the same hash only
    /// one gets the email; the other gets null, as for an unknown, expired or wrong-purpose token.
    /// </summary>
    public string? TakeToken(string tokenHash, TokenPurpose purpose, DateTimeOffset now) => Run(c =>
    {
        using var tx = c.BeginTransaction();
        using var cmd = Command(c,
            "DELETE FROM tokens WHERE token_hash = $h AND purpose = $p AND expires > $now RETURNING email",
            tx, [("$h", tokenHash), ("$p", purpose.ToString()), ("$now", now.ToUnixTimeSeconds())]);
        var email = cmd.ExecuteScalar() as string;
        // Also clears out expired tokens of all accounts and purposes, whether or not the
        // requested one was found.
        Exec(c, "DELETE FROM tokens WHERE expires <= $now", tx, ("$now", now.ToUnixTimeSeconds()));
        tx.Commit();
        return email;
    });
}
