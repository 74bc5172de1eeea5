using Guida.Engine;

namespace Guida;

// What the home page and the tour lists share on the central object.
public partial class GlobalVar
{
    /// <summary>Whether "riprendi.ini" was read in this run (the home page reads it once).</summary>
    public bool riprendiLetto;

    /// <summary>Makes the known tour named <paramref name="nome"/> current: its configuration into
    /// <see cref="contenuto"/> and its index into <see cref="currentTourIndex"/>; false when it is unknown
    /// or its configuration cannot be read.</summary>
    public bool RendiCorrente(string nome)
    {
        int i = findContenuto(nome);
        if (i < 0)
        {
            Log.Warning("Tour not in the known-tours list: " + StoreNames.Show(nome));
            return false;
        }
        return RendiCorrente(i);
    }

    public bool RendiCorrente(int indice)
    {
        if (LeggiContenutoConfig(indice) == null && !ScaricaConfigMancante(indice)) return false;
        currentTourIndex = indice;
        return true;
    }

    /// <summary>A registered tour's configuration is fetched from the server the first time it is
    /// needed (registration records only the tour's address); true when it could then be read.</summary>
    bool ScaricaConfigMancante(int indice)
    {
        var paths = Tours?.ContenutiPercorso;
        var root = ContentRoot;
        if (paths == null || indice < 0 || indice >= paths.Length || root == null || !Connected) return false;
        var percorso = paths[indice] ?? "";
        var nome = percorso[(percorso.LastIndexOf('/') + 1)..];
        if (nome.Length == 0 || File.Exists(root + "/ContenutiConfig/" + nome)) return false;
        return ScaricaContenutoConfig(percorso) && LeggiContenutoConfig(indice) != null;
    }

    /// <summary>The catalog entry of a tour name, or -1.</summary>
    public int IndiceCatalogo(string nome)
    {
        var s = contenutiStore;
        if (s == null) return -1;
        return Array.IndexOf(s.Nome, nome);
    }
}
