/*
 * Makes the station numbered 9999 the current one, then hands over to StationDispatch; when the
 * lookup finds none, it logs an error and currentStazione stays as it was.
 */
using Guida.Engine;

namespace Guida;

/// <summary>Opens the tour's introduction: the station numbered 9999.</summary>
public class ApriIntro : Component
{
    public void onConfermaClick()
    {
        var g = Singleton<GlobalVar>.Instance;
        var intro = g.findStazioneByQRcode(BackNavigation.IntroQRcode);
        if (intro == null)
        {
            Log.Error("Intro non definita o non trovata!");
            return;
        }
        g.currentStazione = intro;
        StationDispatch.Apri(g);
    }
}
