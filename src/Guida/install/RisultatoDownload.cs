using System.Collections;
using Guida.Engine;

namespace Guida;

/// <summary>The result message after an installation: shown opaque, held 4 seconds, then faded to
/// transparent over 2 seconds, frame by frame.</summary>
public static class RisultatoDownload
{
    public const float Attesa = 4, Durata = 2;
    public static readonly Color Testo = new(0.2f, 0.2f, 0.2f, 1);

    public static IEnumerator Mostra(Node pannello, Image? immagine, Text? testo, Action? fine)
    {
        pannello.SetActive(true);
        Ui.Collapse(pannello, true);
        if (immagine != null) immagine.color = Color.white;
        if (testo != null) testo.color = Testo;
        yield return new WaitForSeconds(Attesa);
        float t = 0;
        while (t < Durata)
        {
            t = Math.Min(Durata, t + Time.deltaTime);
            float a = 1 - t / Durata;
            if (immagine != null) immagine.color = Color.white.WithAlpha(a);
            if (testo != null) testo.color = Testo.WithAlpha(a);
            if (t < Durata) yield return null;
        }
        fine?.Invoke();
    }

    /// <summary>Deletes a tour's files folder with everything in it; false when there was none.</summary>
    public static bool CancellaCartellaTour(string nome)
    {
        var folder = SafePath.IsSafeName(nome) ? Application.persistentDataPath + "/ContenutiFiles/" + nome : null;
        if (folder == null || !Directory.Exists(folder)) return false;
        try { Directory.Delete(folder, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot delete " + folder + ": " + e.Message);
        }
        return true;
    }

    /// <summary>Marks the current tour not installed and deletes its folder, with the log lines of a
    /// cancelled or removed installation; true when the tour is known.</summary>
    public static bool Disinstalla(GlobalVar g, string nome, bool cancellatiComeErrore = false)
    {
        if (!g.setScaricato(nome, false, true)) return false;
        Log.Info("inizio cancellazione file");
        if (CancellaCartellaTour(nome))
        {
            if (cancellatiComeErrore) Log.Error("File cancellati");
            else Log.Info("File cancellati");
        }
        else Log.Error("File non trovati... procedo");
        return true;
    }

    /// <summary>The size text in bytes, with the log line when it gives no number.</summary>
    public static long Dimensione(string? testo)
    {
        long bytes = DimensioneFiles.ToBytes(testo);
        if (bytes == -1) Log.Warning("<color=orange> spazio necessario pacchetto non specificato...</color>");
        return bytes;
    }
}
