using Guida.Engine;

namespace Guida;

/// <summary>Shows the login or the logout button by the sign-in state, and covers the profile, the
/// account panel and the user's tours while no one is signed in.</summary>
public class GestisciPulsantiLoginLogout : Component
{
    public Node? pulsanteLogin, PulsanteLogout;
    public Node? DisableProfilo, DisableAccount, DisableMyTours;

    public override void Start()
    {
        bool signedIn = Singleton<GlobalVar>.Instance.isLoggedIn;
        pulsanteLogin?.SetActive(!signedIn);
        PulsanteLogout?.SetActive(signedIn);
        DisableProfilo?.SetActive(!signedIn);
        DisableAccount?.SetActive(!signedIn);
        DisableMyTours?.SetActive(!signedIn);
    }

    public void onClickPulsanteLogin()
    {
        PlayerPrefs.DeleteKey("SaltaIstruzioniLogin");
        SceneManager.LoadScene("LOGIN");
    }
}

/// <summary>The logout pop-up: opens over a dark backdrop with its message, and closes.</summary>
public class LogOutButton : Component
{
    public Node? pannelloSfondoScuro, logOutPanel;
    public Text? messageContainer;
    public string message = "";

    public void OnClickOpenPopUpLogOut()
    {
        pannelloSfondoScuro?.SetActive(true);
        logOutPanel?.SetActive(true);
        if (messageContainer != null) messageContainer.text = message;
    }

    public void OnClickAnnulla()
    {
        pannelloSfondoScuro?.SetActive(false);
        logOutPanel?.SetActive(false);
    }
}
