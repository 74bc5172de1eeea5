namespace Guida.Server;

/// <summary>One catalog tour, in the order of the catalog record's fields.</summary>
public sealed record TourRecord
{
    public int id { get; init; }
    public string Nome { get; init; } = "";
    public string Luogo { get; init; } = "";
    public string descrizione { get; init; } = "";
    public bool isVR { get; init; }
    public bool isAR { get; init; }
    public bool isGALLERIA { get; init; }
    public bool isAUDIOGUIDA { get; init; }
    public string posGPS { get; init; } = "";
    public string NomeEng { get; init; } = "";
    public string descrizioneEng { get; init; } = "";
    public string LuogoEng { get; init; } = "";
    public string scena { get; init; } = "";
    public string percorso { get; init; } = "";
    /// <summary>In preparation: listed only by the debug catalog, with "WIP" as its scene.</summary>
    public bool wip { get; init; }
}

public enum AccountType { APP, FACEBOOK, GMAIL, APPLE }

public sealed record AccountRecord
{
    public string Email { get; init; } = "";
    public string PasswordHash { get; init; } = "";
    public string Alias { get; init; } = "";
    public string Nome { get; init; } = "";
    public string Cognome { get; init; } = "";
    public string Nascita { get; init; } = "";
    public string Telefono { get; init; } = "";
    public string Paese { get; init; } = "";
    public string Sesso { get; init; } = "";
    public AccountType Tipo { get; init; } = AccountType.APP;
    public bool Developer { get; init; }
    public bool Active { get; init; } = true;
}

/// <summary>Profile fields to change; null leaves a field as stored.</summary>
public sealed record ProfileChange(string? Nome, string? Cognome, string? Nascita, string? Paese);

public enum TokenPurpose { Activate, ResetPassword, DeleteAccount }
