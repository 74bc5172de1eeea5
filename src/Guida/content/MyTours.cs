using Guida.Engine;

namespace Guida;

/// <summary>The known-tours list ("Contenuti.ini"): parallel arrays, entry i of each describes tour i.</summary>
public class MyTours
{
    public string[] ContenutiName = [];
    public string[] ContenutiNameEng = [];
    public string[] ContenutiPosizione = [];
    public string[] ContenutiPosizioneEng = [];
    public string[] ContenutiScena = [];
    public string[] ContenutiPercorso = [];
    public bool[] ContenutiScaricato = [];
    public bool[] fullDownload = [];
    public bool[] needUpdate = [];
    /// <summary>Loaded icons; the file holds only placeholders, the icons are reloaded from "Icone/".</summary>
    [ImageHandles] public Sprite?[] ContenutiIcone = [];
    public int[] ContenutiIconeID = [];
}
