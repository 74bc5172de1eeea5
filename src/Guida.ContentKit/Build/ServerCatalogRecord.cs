/*
 * Carries one catalog entry as plain public fields, Italian texts beside their "Eng" counterparts;
 * every field has a default, so a string nobody fills in is "" rather than null.
 */
namespace Guida.ContentKit.Build;

/// <summary>One catalog tour as the reference server reads it from "catalog.json".</summary>
public class ServerCatalogRecord
{
    public int id = 0;
    public string Nome = "";
    public string Luogo = "";
    public string descrizione = "";
    public bool isVR = false;
    public bool isAR = false;
    public bool isGALLERIA = false;
    public bool isAUDIOGUIDA = false;
    public string posGPS = "";
    public string NomeEng = "";
    public string descrizioneEng = "";
    public string LuogoEng = "";
    public string scena = "";
    public string percorso = "";
    public bool wip = false;
}
