using Guida.Engine;

namespace Guida;

/// <summary>
/// The QR scanning screen: starts the reader, turns a decoded text into a station of the open tour and
/// dispatches it; a text that is no station code, or a number no station of the tour carries, shows
/// the error panel, whose button scans again.
/// </summary>
public class Gestore_Scansione_QR : Component
{
    public BarcodeCam? QRScanner;
    public RawImage? ImmagineCam;
    public bool spegneTextureCamOnStop = true;
    public Text? testoStatusQRCode;
    public Node? pannelloErroreQR;
    public Node? PannelloLoading;
    /// <summary>The error panel's message (what was wrong with the code).</summary>
    public Text? testoErroreQR;

    public override void Start() => onIniziaScansione();

    public void onIniziaScansione()
    {
        if (QRScanner != null)
        {
            QRScanner.onQrcodeScanned.RemoveListener(onQrCodeFound);
            QRScanner.onQrcodeScanned.AddListener(onQrCodeFound);
            QRScanner.AccendiScansione();
        }
        if (testoStatusQRCode != null)
            testoStatusQRCode.text = QRScanner?.camTexture == null ? QrTesti.NessunaCamera : "Scanning...";
        if (ImmagineCam != null) ImmagineCam.color = Color.white;
    }

    public void onQrCodeFound(string testo)
    {
        if (spegneTextureCamOnStop && ImmagineCam != null) ImmagineCam.color = new Color(1, 1, 1, 0);
        if (testoStatusQRCode != null) testoStatusQRCode.text = "QRCODE: " + testo;
        Log.Info("Trovato QRCODE: " + testo);
        if (!QrPayload.TryParse(testo, out int numero))
        {
            Log.Error("INVALID QR CODE!");
            apriPannelloErroreQRCode(QrTesti.CodiceNonValido);
            return;
        }
        var g = Singleton<GlobalVar>.Instance;
        g.currentStazione = g.findStazioneByQRcode(numero);
        g.currentStazioneIndex = g.findIndexByQRcode(numero);
        if (g.currentStazione == null)
        {
            // a well-formed code of no station of this tour: say so and let the visitor scan again
            Log.Warning("QR code " + testo + " names no station of " + (g.contenuto?.nome ?? "the tour"));
            apriPannelloErroreQRCode(QrTesti.StazioneSconosciuta(numero));
            return;
        }
        QRScanner?.onForceDisable();
        PannelloLoading?.SetActive(true);
        StationDispatch.Apri(g);
    }

    public void apriPannelloErroreQRCode() => apriPannelloErroreQRCode(QrTesti.CodiceNonValido);

    void apriPannelloErroreQRCode(string messaggio)
    {
        if (testoErroreQR != null) testoErroreQR.text = messaggio;
        if (pannelloErroreQR != null) Ui.Collapse(pannelloErroreQR, true);
    }

    public void onClickScansionaDiNuovo()
    {
        if (pannelloErroreQR != null) Ui.Collapse(pannelloErroreQR, false);
        QRScanner?.AccendiScansione();
        if (testoStatusQRCode != null) testoStatusQRCode.text = "Scanning...";
        if (ImmagineCam != null) ImmagineCam.color = Color.white;
    }

    public void onClickIndietro(string nomeScena)
    {
        if (string.IsNullOrEmpty(nomeScena)) return;
        QRScanner?.onForceDisable();
        SceneManager.LoadScene(nomeScena);
    }
}

/// <summary>The scanning screen's own messages in the interface language.</summary>
public static class QrTesti
{
    public static string CodiceNonValido => Lingua.Inglese
        ? "This QR code does not belong to a station of the tour."
        : "Questo codice QR non appartiene a una stazione del percorso.";

    public static string StazioneSconosciuta(int numero) => Lingua.Inglese
        ? $"No station of this tour has number {numero}."
        : $"Nessuna stazione di questo percorso ha il numero {numero}.";

    public static string NessunaCamera => Lingua.Inglese
        ? "No camera available: set CameraSource or CameraImage in the settings."
        : "Nessuna fotocamera disponibile: indicare CameraSource o CameraImage nelle impostazioni.";
}
