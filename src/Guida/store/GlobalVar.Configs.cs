/*
 * Reads and writes the JSON files of tours and of their station modules below the content root. A
 * tour is loaded by file name, or by its index in the known-tours list, which is reduced to a file
 * name and passed to the first overload. A successful tour load replaces the shared contenuto
 * field, which the save method later encodes. Modules go through one generic reader and one
 * generic writer that share a path builder; they are handed to the caller and stored in no field
 * here. Failures come back as null or false.
 */
using Guida.Engine;

namespace Guida;

// Tour configurations ("ContenutiConfig/") and station modules ("ContenutiFiles/" + tour + "/").
public partial class GlobalVar
{
    /// <summary>Reads "ContenutiConfig/" + <paramref name="nomeFile"/>, makes it the current tour and
    /// repairs its panorama offsets; null when it is missing or unreadable (the current tour stays).</summary>
    public ContenutoConfig? LeggiContenutoConfig(string nomeFile)
    {
        // Refuses logs the missing content root itself, so the caller only has to return. On
        // false, root is a non-empty folder.
        if (Refuses(out var root)) return null;
        // The name is checked before it is joined to the root, because it becomes the last segment
        // of the path.
        if (!StoreNames.IsPlain(nomeFile, "configuration file name")) return null;
        var path = root + "/ContenutiConfig/" + nomeFile;
        if (!File.Exists(path))
        {
            Log.Error(nomeFile + " non trovato!");
            return null;
        }
        var bytes = StoreNames.ReadBytes(path);
        if (bytes == null) return null;
        if (!JsonCodec.TryDecode<ContenutoConfig>(bytes, out var config, out var error))
        {
            Log.Error("ERRORE PARSING JSON " + nomeFile + ": " + error);
            return null;
        }
        // The repair runs before the assignment, so a tour loaded here becomes current only once
        // it has one offset per station. Each failure above returns earlier and leaves contenuto
        // as it was.
        RepairImageOffset(config);
        contenuto = config;
        return config;
    }

    /// <summary>Reads the configuration of tour <paramref name="indiceTour"/> of the known-tours list.</summary>
    public ContenutoConfig? LeggiContenutoConfig(int indiceTour)
    {
        var paths = Tours?.ContenutiPercorso;
        if (Tours == null || paths == null)
        {
            Log.Error("Tours non inizializzati!");
            return null;
        }
        // Valid indices run from 0 to Length - 1: with 3 paths, 2 is accepted and 3 is refused. An
        // empty list refuses every index.
        if (indiceTour >= paths.Length)
        {
            Log.Error("indiceTour maggiore dei contenuti acquistati!");
            return null;
        }
        if (indiceTour < 0)
        {
            Log.Error("indiceTour negativo: " + indiceTour);
            return null;
        }
        // A null entry is treated as an empty path, so the slicing below cannot fail on it.
        var percorso = paths[indiceTour] ?? "";
        // Keeps what follows the last slash: for "a/b/tour.json" the slash is at 3 and the slice
        // starts at 4, giving "tour.json". Without a slash, LastIndexOf gives -1, the slice starts
        // at 0 and the whole text is kept.
        var nomeFile = percorso[(percorso.LastIndexOf('/') + 1)..];
        Log.Info("Nome file config contenuto: " + nomeFile);
        // The name overload does the reading and sets contenuto; currentTourIndex is not changed
        // here.
        return LeggiContenutoConfig(nomeFile);
    }

    /// <summary>
    /// Keeps the rule that imageOffset has exactly one entry per station, where no stations counts
    /// as zero. An array of the wrong length is replaced whole, not padded: 5 stations with 3
    /// offsets give five zeros and the three values are dropped. Only the object in memory changes;
    /// the file keeps its content until the tour is saved.
    /// </summary>
    static void RepairImageOffset(ContenutoConfig c)
    {
        int stations = c.stazioni?.Length ?? 0;
        if (c.imageOffset == null)
        {
            Log.Error("contenuto.imageOffset==null");
            c.imageOffset = new float[stations];
        }
        else if (c.imageOffset.Length != stations)
        {
            Log.Error("contenuto.imageOffset.Length!= contenuto.stazioni.Length");
            c.imageOffset = new float[stations];
        }
    }

    /// <summary>Writes the current tour to "ContenutiConfig/" + <paramref name="nomeFile"/>.</summary>
    public bool ScriviContenutoConfig(string nomeFile)
    {
        if (Refuses(out var root)) return false;
        if (!StoreNames.IsPlain(nomeFile, "configuration file name")) return false;
        if (contenuto == null)
        {
            Log.Error("contenuto==null");
            return false;
        }
        // The tour is saved under the name given here, which need not be the one it was loaded
        // from. The result is that of the write.
        return SafeFile.WriteAllBytes(root + "/ContenutiConfig/" + nomeFile, JsonCodec.EncodeUtf8(contenuto));
    }

    /// <summary>
    /// The readers differ only in the type they decode to, so the caller must pick the one that
    /// fits the station's tipologiaEsperienza, as TitleOf does. None of them sets the current
    /// module fields.
    /// </summary>
    public moduloVR? LeggiModuloVR(string nomeContenuto, string nomeJson) => LeggiModulo<moduloVR>(nomeContenuto, nomeJson);
    public moduloGalleria? LeggiModuloGalleria(string nomeContenuto, string nomeJson) => LeggiModulo<moduloGalleria>(nomeContenuto, nomeJson);
    public moduloAudioguida? LeggiModuloAudioguida(string nomeContenuto, string nomeJson) => LeggiModulo<moduloAudioguida>(nomeContenuto, nomeJson);
    public moduloAR? LeggiModuloAR(string nomeContenuto, string nomeJson) => LeggiModulo<moduloAR>(nomeContenuto, nomeJson);
    public moduloFoto360? LeggiModuloFoto360(string nomeContenuto, string nomeJson) => LeggiModulo<moduloFoto360>(nomeContenuto, nomeJson);
    public moduloVideo? LeggiModuloVideo(string nomeContenuto, string nomeJson) => LeggiModulo<moduloVideo>(nomeContenuto, nomeJson);
    public moduloVuoto? LeggiModuloVuoto(string nomeContenuto, string nomeJson) => LeggiModulo<moduloVuoto>(nomeContenuto, nomeJson);

    /// <summary>
    /// The writers mirror the readers: the argument's type decides what is encoded, and false means
    /// the path was refused or the write failed.
    /// </summary>
    public bool ScriviModuloVR(string nomeContenuto, string nomeJson, moduloVR modulo) => ScriviModulo(nomeContenuto, nomeJson, modulo);
    public bool ScriviModuloGalleria(string nomeContenuto, string nomeJson, moduloGalleria modulo) => ScriviModulo(nomeContenuto, nomeJson, modulo);
    public bool ScriviModuloAudioguida(string nomeContenuto, string nomeJson, moduloAudioguida modulo) => ScriviModulo(nomeContenuto, nomeJson, modulo);
    public bool ScriviModuloAR(string nomeContenuto, string nomeJson, moduloAR modulo) => ScriviModulo(nomeContenuto, nomeJson, modulo);
    public bool ScriviModuloFoto360(string nomeContenuto, string nomeJson, moduloFoto360 modulo) => ScriviModulo(nomeContenuto, nomeJson, modulo);
    public bool ScriviModuloVideo(string nomeContenuto, string nomeJson, moduloVideo modulo) => ScriviModulo(nomeContenuto, nomeJson, modulo);
    public bool ScriviModuloVuoto(string nomeContenuto, string nomeJson, moduloVuoto modulo) => ScriviModulo(nomeContenuto, nomeJson, modulo);

    /// <summary>The module file of a station, or null when missing or not decodable (logged).</summary>
    T? LeggiModulo<T>(string nomeContenuto, string nomeJson) where T : class, new()
    {
        // A null path means that the root or one of the names was refused, so there is no file to
        // look for.
        var path = ModulePath(nomeContenuto, nomeJson);
        if (path == null) return null;
        if (!File.Exists(path))
        {
            Log.Error(nomeJson + " non trovato!");
            return null;
        }
        var bytes = StoreNames.ReadBytes(path);
        if (bytes == null) return null;
        if (!JsonCodec.TryDecode<T>(bytes, out var modulo, out _))
        {
            Log.Error("ERRORE PARSING JSON " + nomeJson);
            return null;
        }
        return modulo;
    }

    /// <summary>
    /// Takes its path from the same builder as LeggiModulo, so a module written under a tour and
    /// file name is read back with the same two names.
    /// </summary>
    bool ScriviModulo<T>(string nomeContenuto, string nomeJson, T modulo) where T : class, new()
    {
        var path = ModulePath(nomeContenuto, nomeJson);
        if (path == null) return false;
        return SafeFile.WriteAllBytes(path, JsonCodec.EncodeUtf8(modulo));
    }

    /// <summary>
    /// Checks the two names separately because each becomes one segment of the path: "Roma" and
    /// "s1.json" give root + "/ContenutiFiles/Roma/s1.json". It does not look at the disk; the
    /// reader tests for the file itself.
    /// </summary>
    string? ModulePath(string nomeContenuto, string nomeJson)
    {
        if (Refuses(out var root)) return null;
        if (!StoreNames.IsPlain(nomeContenuto, "tour name") || !StoreNames.IsPlain(nomeJson, "module file name")) return null;
        return root + "/ContenutiFiles/" + nomeContenuto + "/" + nomeJson;
    }
}
