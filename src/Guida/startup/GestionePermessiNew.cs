using System.Collections;
using Guida.Engine;

namespace Guida;

/// <summary>
/// The location permission of the start-up screen: goes straight on when it is granted (or skipped),
/// otherwise shows the panel that explains why the position is needed and asks when the user proceeds.
/// </summary>
public class GestionePermessiNew : Component
{
    public bool saltaPermessi;
    public LogoSceneManager? logoMngr;
    public Node? pannelloIstruzioni;
    public bool firstClicked = true;
    public Node? pulsanteImpostazioni;
    public Node? accessoNegatoText;
    bool chiedendo;

    static readonly string[] Posizione = [Permission.FineLocation, Permission.CoarseLocation];

    public void checkPermessi()
    {
        var p = DeviceServices.Permissions;
        if (saltaPermessi || p == null || Posizione.Any(p.HasUserAuthorizedPermission))
        {
            logoMngr?.InizializzaApp();
            return;
        }
        MostraPannello(true);
    }

    void MostraPannello(bool visibile)
    {
        if (pannelloIstruzioni == null) return;
        pannelloIstruzioni.SetActive(visibile);
    }

    /// <summary>The proceed button of the instructions panel.</summary>
    public void onClickProcedi()
    {
        if (chiedendo) return;
        StartCoroutine(ProcediCor());
    }

    IEnumerator ProcediCor()
    {
        chiedendo = true;
        var p = DeviceServices.Permissions;
        if (p != null)
        {
            var request = p.RequestUserPermissions(Posizione);
            yield return request;
        }
        chiedendo = false;
        if (AskMultiple())
        {
            MostraPannello(false);
            Log.Error("InizializzazioneApp partita");
            logoMngr?.InizializzaApp();
            yield break;
        }
        accessoNegatoText?.SetActive(true);
        pulsanteImpostazioni?.SetActive(true);
        if (firstClicked) firstClicked = false;
        else ApriImpostazioni();
    }

    /// <summary>True when at least one of the location permissions is granted.</summary>
    public bool AskMultiple()
    {
        var p = DeviceServices.Permissions;
        return p == null || Posizione.Any(p.HasUserAuthorizedPermission);
    }

    /// <summary>The settings button: the app's page in the system settings.</summary>
    public void ApriImpostazioni() => DeviceServices.Permissions?.OpenAppSettings();
}

/// <summary>
/// The camera permission of the screens that scan: shows the panel to activate once the camera may be
/// used, asking for it when the user proceeds.
/// </summary>
public class GetCamersAccess : Component
{
    public Node? pannelloDaAttivare;
    bool chiedendo;

    public override void OnEnable()
    {
        if (DeviceServices.Permissions?.HasUserAuthorizedPermission(Permission.Camera) == true)
        {
            Attiva();
            Log.Info("Camera access just granted!");
        }
    }

    void Attiva()
    {
        pannelloDaAttivare?.SetActive(true);
        node.parent?.SetActive(false);
    }

    public void onClickProcedi()
    {
        if (chiedendo) return;
        StartCoroutine(ProcediCor());
    }

    IEnumerator ProcediCor()
    {
        chiedendo = true;
        var p = DeviceServices.Permissions;
        if (p != null && !p.HasUserAuthorizedPermission(Permission.Camera))
            yield return p.RequestUserPermissions(Permission.Camera);
        chiedendo = false;
        if (!AskCam()) yield break;
        Attiva();
        Log.Info("Camera access granted!");
    }

    /// <summary>True when the camera may be used.</summary>
    public bool AskCam() => DeviceServices.Permissions?.HasUserAuthorizedPermission(Permission.Camera) ?? true;
}
