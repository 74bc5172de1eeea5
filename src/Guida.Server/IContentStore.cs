namespace Guida.Server;

/// <summary>The server's database: the catalog, the accounts and the one-time links sent by mail.
/// SQLite is the reference implementation; a larger deployment can put PostgreSQL behind this
/// interface without touching the scripts. Failures throw <see cref="StoreException"/>.</summary>
public interface IContentStore
{
    IReadOnlyList<TourRecord> Tours(bool includeWip);
    /// <summary>Replaces the whole catalog in one transaction.</summary>
    void ReplaceTours(IReadOnlyList<TourRecord> tours);

    string? GetMeta(string key);
    void SetMeta(string key, string value);

    AccountRecord? FindAccount(string email);
    /// <summary>False when the e-mail is already registered.</summary>
    bool AddAccount(AccountRecord account);
    bool UpdateProfile(string email, ProfileChange change);
    bool SetPasswordHash(string email, string hash);
    bool SetFlags(string email, bool? developer = null, bool? active = null);
    bool DeleteAccount(string email);
    int CountAccounts();
    /// <summary>True when an active developer account's e-mail, with "_" for "@", is this folder name.</summary>
    bool IsDeveloperFolder(string folder);

    /// <summary>Stores a one-time link (only a hash of its secret is kept).</summary>
    void AddToken(string tokenHash, string email, TokenPurpose purpose, DateTimeOffset expires);
    /// <summary>The e-mail of a live link, without using it up.</summary>
    string? PeekToken(string tokenHash, TokenPurpose purpose, DateTimeOffset now);
    /// <summary>Uses the link up and returns its e-mail, or null when unknown, used or expired.</summary>
    string? TakeToken(string tokenHash, TokenPurpose purpose, DateTimeOffset now);
}

public sealed class StoreException(string message, Exception? inner = null) : Exception(message, inner);
