/*
 * Keeps the known-tours list, a set of parallel arrays in Tours where one index stands for the
 * same tour in each array. Loading decodes the file, fits the arrays to the number of names,
 * publishes the list and then loads the icons. Adding a tour builds longer arrays and swaps them
 * in together. Lookups go from a name to an index through findContenuto, and the other arrays are
 * read at that index. Adding a tour or changing its installation state touches memory only, so
 * ScriviListaContenuti must be called afterwards to keep the change.
 */
using Guida.Engine;

namespace Guida;

// The known-tours list, "Contenuti.ini".
public partial class GlobalVar
{
    const string ToursFile = "Contenuti.ini";

    /// <summary>Reads "Contenuti.ini" into <see cref="Tours"/> and reloads every icon.</summary>
    public bool LeggiListaContenuti()
    {
        if (Refuses(out var root)) return false;
        var path = root + "/" + ToursFile;
        if (!File.Exists(path))
        {
            Log.Error("Unable to find contenutiPath!");
            return false;
        }
        Log.Info("contenutiPath: " + contenutiPath);
        var bytes = StoreNames.ReadBytes(path);
        if (bytes == null) return false;
        Log.Info("Reading Contenuti.ini done");
        if (!JsonCodec.TryDecode<MyTours>(bytes, out var tours, out var error))
        {
            // Keep the list in memory as it was, and the broken file aside: the next write replaces it.
            Log.Error($"{ToursFile} non leggibile: {error}");
            var aside = path + ".bad";
            if (SafeFile.WriteAllBytes(aside, bytes)) Log.Warning($"The unreadable list was kept as {aside}");
            return false;
        }
        // Must come before the list is published and before the icon loop, which uses one index on
        // the icon, ID and name arrays.
        RepairParallelArrays(tours);
        Tours = tours;
        Log.Info("Tours created!");
        // Sprites are loaded again for each tour from its icon ID. A missing picture leaves null
        // in its slot and does not make the load fail.
        for (int i = 0; i < Tours.ContenutiIcone.Length; i++)
        {
            Log.Info("Reding icon " + Tours.ContenutiIconeID[i]);
            Tours.ContenutiIcone[i] = LoadIconaIfPresent(Tours.ContenutiIconeID[i]);
            if (Tours.ContenutiIcone[i] == null) Log.Warning($"No icon for tour {StoreNames.Show(Tours.ContenutiName[i])}: the list shows it without one");
        }
        return true;
    }

    /// <summary>Every array gets one entry per tour name: extra entries are dropped, missing ones take the
    /// values of a tour registered but not installed, so no lookup can run past an array's end.</summary>
    static void RepairParallelArrays(MyTours t)
    {
        // The name array is the reference: its length decides how many tours there are, and it is
        // not resized itself.
        int n = t.ContenutiName.Length;
        // Returns the same array when the length already fits, otherwise a copy cut or filled to
        // n. With n = 3, one entry "x" and fill "" give "x", "", ""; five entries keep the first
        // three.
        T[] Fit<T>(T[] a, string name, T fill)
        {
            if (a.Length == n) return a;
            Log.Warning($"{ToursFile}: {name} has {a.Length} entries for {n} tours, repaired");
            var r = new T[n];
            for (int i = 0; i < n; i++) r[i] = i < a.Length ? a[i] : fill;
            return r;
        }
        t.ContenutiNameEng = Fit(t.ContenutiNameEng, nameof(t.ContenutiNameEng), "");
        t.ContenutiPosizione = Fit(t.ContenutiPosizione, nameof(t.ContenutiPosizione), "");
        t.ContenutiPosizioneEng = Fit(t.ContenutiPosizioneEng, nameof(t.ContenutiPosizioneEng), "");
        t.ContenutiScena = Fit(t.ContenutiScena, nameof(t.ContenutiScena), "");
        t.ContenutiPercorso = Fit(t.ContenutiPercorso, nameof(t.ContenutiPercorso), "");
        t.ContenutiScaricato = Fit(t.ContenutiScaricato, nameof(t.ContenutiScaricato), false);
        // The filler is true, the same installation type that aggiungiContenuto gives a new tour;
        // whether the tour is installed is a separate flag, filled with false above.
        t.fullDownload = Fit(t.fullDownload, nameof(t.fullDownload), true);
        t.needUpdate = Fit(t.needUpdate, nameof(t.needUpdate), false);
        t.ContenutiIconeID = Fit(t.ContenutiIconeID, nameof(t.ContenutiIconeID), 0);
        // Icons need no filler values, because the caller loads each slot again right after this
        // repair.
        if (t.ContenutiIcone.Length != n) t.ContenutiIcone = new Sprite?[n];
    }

    /// <summary>Replaces "Contenuti.ini" with the JSON of <see cref="Tours"/>.</summary>
    public bool ScriviListaContenuti()
    {
        if (Refuses(out var root)) return false;
        // The whole list is encoded and written each time; there is no partial update.
        return SafeFile.WriteAllBytes(root + "/" + ToursFile, JsonCodec.EncodeUtf8(Tours));
    }

    /// <summary>Registers one tour at the end of the list (not written to disk here).</summary>
    public bool aggiungiContenuto(int ID, string Nome, string scena, string percorso, string posizione, bool scaricato,
        string NomeEng, string PosizioneEng)
    {
        Tours ??= new MyTours();
        // The old count is also the index the new tour will get, so it is taken before anything
        // grows.
        int n = Tours.ContenutiName?.Length ?? 0;
        // Names must stay unique, because the lookups find a tour by name and stop at the first
        // match.
        if (checkIfContenutoExist(Nome))
        {
            Log.Warning("Contenuto gia esistente!");
            return false;
        }
        // Returns a new array of n + 1 entries with last at index n, even when the old array is
        // null or short. With n = 2, one old entry "x" and last "z", the result is "x", null, "z";
        // bool and int gaps become false and 0.
        static T[] Grow<T>(T[]? a, int n, T last)
        {
            var r = new T[n + 1];
            for (int i = 0; i < n; i++) r[i] = a != null && i < a.Length ? a[i] : default!;
            r[n] = last;
            return r;
        }
        var t = Tours;
        // The grown arrays stay in locals until the icon work is done, so an exception before the
        // assignments below leaves the list as it was.
        var names = Grow(t.ContenutiName, n, Nome ?? "");
        var namesEng = Grow(t.ContenutiNameEng, n, NomeEng ?? "");
        var places = Grow(t.ContenutiPosizione, n, posizione ?? "");
        var placesEng = Grow(t.ContenutiPosizioneEng, n, PosizioneEng ?? "");
        var scenes = Grow(t.ContenutiScena, n, scena ?? "");
        var paths = Grow(t.ContenutiPercorso, n, percorso ?? "");
        var installed = Grow(t.ContenutiScaricato, n, scaricato);
        var full = Grow(t.fullDownload, n, true);
        // needUpdateList is searched for the new tour's position in the list, not for its ID: the
        // third tour added is looked up as 2.
        var update = Grow(t.needUpdate, n, needUpdateList != null && needUpdateList.Contains(n));
        var ids = Grow(t.ContenutiIconeID, n, ID);
        // Must run before the icon is loaded, because the loader only looks for a file already on
        // disk.
        ScaricaIconeMancanti(ID);
        var icons = Grow(t.ContenutiIcone, n, LoadIconaIfPresent(ID));
        // Replaces the null gaps Grow leaves when an old text array was null or short. The entry
        // at n needs no check, as it was passed in with a fallback to "".
        for (int i = 0; i < n; i++) { names[i] ??= ""; namesEng[i] ??= ""; places[i] ??= ""; placesEng[i] ??= ""; scenes[i] ??= ""; paths[i] ??= ""; }

        // All the arrays are replaced together, so they have the same length again, n + 1.
        t.ContenutiName = names; t.ContenutiNameEng = namesEng; t.ContenutiPosizione = places;
        t.ContenutiPosizioneEng = placesEng; t.ContenutiScena = scenes; t.ContenutiPercorso = paths;
        t.ContenutiScaricato = installed; t.fullDownload = full; t.needUpdate = update;
        t.ContenutiIconeID = ids; t.ContenutiIcone = icons;
        return true;
    }

    /// <summary>Fetches the icon files of a catalog tour when they are missing; the catalog client
    /// supplies it.</summary>
    partial void ScaricaIconeMancanti(int ID);

    /// <summary>
    /// Checks for the file first, so LoadIcona is called only for a picture that is there: ID 7
    /// looks for "/Icone/7.png" below the root. An unset root also gives null, without a log line
    /// here.
    /// </summary>
    Sprite? LoadIconaIfPresent(int id)
    {
        var root = ContentRoot;
        if (root == null || !File.Exists(root + "/Icone/" + id + ".png")) return null;
        return LoadIcona(id, false);
    }

    public bool checkIfContenutoExist(string Nome) => findContenuto(Nome) >= 0;

    /// <summary>Index of the first tour named exactly <paramref name="Nome"/>, or -1.</summary>
    public int findContenuto(string Nome)
    {
        var names = Tours?.ContenutiName;
        if (names == null) return -1;
        // The comparison is exact and case-sensitive, and the index found is valid for the
        // parallel arrays as long as their lengths agree.
        for (int i = 0; i < names.Length; i++)
            if (string.Equals(names[i], Nome, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>
    /// False covers both an unknown tour and a known one that is not installed; use
    /// checkIfContenutoExist to tell them apart.
    /// </summary>
    public bool checkIfContenutoInstalled(string Nome)
    {
        int i = findContenuto(Nome);
        var installed = Tours?.ContenutiScaricato;
        return i >= 0 && installed != null && i < installed.Length && installed[i];
    }

    /// <summary>Sets the installation state and type of the named tour.</summary>
    public bool setScaricato(string nome, bool scaricato, bool isFull)
    {
        var t = Tours;
        if (t?.ContenutiScaricato == null) return false;
        int i = findContenuto(nome);
        // The index comes from the name array, so it is checked against the array about to be
        // written.
        if (i < 0 || i >= t.ContenutiScaricato.Length) return false;
        // fullDownload must be as long as ContenutiScaricato before the writes below, since the
        // index was only checked against the latter.
        if (t.fullDownload == null)
        {
            Log.Warning("Tours.fullDownload==null!");
            t.fullDownload = new bool[t.ContenutiScaricato.Length];
        }
        else if (t.fullDownload.Length != t.ContenutiScaricato.Length)
        {
            Log.Warning("Tours.fullDownload.Length!= Tours.ContenutiScaricato.Length!");
            t.fullDownload = new bool[t.ContenutiScaricato.Length];
        }
        t.ContenutiScaricato[i] = scaricato;
        t.fullDownload[i] = isFull;
        return true;
    }

    /// <summary>"FULL" or "STREAMING" by the tour's installation type, "ERROR" when it is unknown.</summary>
    public string checkInstallationType(string nome)
    {
        var t = Tours;
        if (t?.ContenutiScaricato == null || t.fullDownload == null) return "ERROR";
        int i = findContenuto(nome);
        // The type is reported whether or not the tour is installed: an entry with fullDownload
        // true and ContenutiScaricato false still gives "FULL".
        if (i < 0 || i >= t.fullDownload.Length) return "ERROR";
        return t.fullDownload[i] ? "FULL" : "STREAMING";
    }
}
