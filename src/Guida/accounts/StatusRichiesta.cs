namespace Guida;

/// <summary>State of the last account request.</summary>
public enum StatusRichiesta { OK = 0, WAIT = 1, ERROR = 2, EMAILUSED = 3 }

/// <summary>The fields of the profile panel that a profile update reads back, and where it shows a
/// failure; the profile panel on the screen object "Pannello_Profilo" provides them.</summary>
public interface IPannelloProfilo
{
    string nome { get; }
    string cognome { get; }
    string paese { get; }
    string nascita { get; }
    void MostraErrore(string testo);
}
