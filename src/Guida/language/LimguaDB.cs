namespace Guida;

/// <summary>The language dictionary ("DBLingua.ini"): three parallel lists, entry i of the texts
/// belongs to key i. A key is looked up at its first position.</summary>
public class LimguaDB
{
    public List<string> ID = new();
    public List<string> TestITA = new();
    public List<string> TestENG = new();
}
