using Guida.Engine;

namespace Guida;

/// <summary>
/// The audio guide player's screen: the tour's banner with the back and volume buttons, a card with
/// title and subtitle, a large play button, the seek bar with its time text, the subtitles on a dark
/// band over the lower third, and the loading panel shown while the narration is prepared.
/// </summary>
public static class AudioguidaScreen
{
    public const string SceneName = "Contenuti_Audioguida";

    [ScreenBuilder(SceneName)]
    public static void Build(Node root)
    {
        root.rect.Stretch();
        bool eng = PlayerSettings.English;
        var page = Ui.Page(root, "Sfondo");
        page.GetComponent<Image>()!.raycastTarget = false;

        var controller = root.AddComponent<GestoreAudioguida>();
        controller.AudioSrc = Ui.Box(root, "AudioSrc", 0, 0, 0, 0).AddComponent<AudioSource>();

        // banner: the tour's cover, or a teal band with the headphones mark
        var banner = Ui.Fill(root, "Banner", 0, 0, 1080, 600, Palette.Teal);
        banner.raycastTarget = false;
        Ui.Icon(banner.node, "BannerIcona", Icons.Headphones, 340, 120, 400, 280, 200, Color.white.WithAlpha(0.22f));
        Ui.Fill(banner.node, "BannerOmbra", 0, 440, 1080, 160, Palette.Ink.WithAlpha(0.35f)).raycastTarget = false;
        var tourName = Ui.Label(banner.node, "NomeTour", "", 48, 456, 984, 72, Ui.SmallSize + 6, Color.white, bold: true, align: TextAnchor.MiddleLeft);
        root.AddComponent<AudioguidaBanner>().Set(banner, tourName);

        // title card over the banner's lower edge
        var card = Ui.Card(root, "Scheda", 48, 552, 984, 304);
        card.GetComponent<Image>()!.raycastTarget = false;
        Ui.Label(card, "Etichetta", eng ? "AUDIO GUIDE" : "AUDIOGUIDA", 48, 36, 888, 40, 28, Palette.Terracotta, bold: true);
        controller.TitoloText = Ui.Label(card, "TitoloText", "", 48, 84, 888, 120, 56, Palette.Ink, bold: true);
        FitText(controller.TitoloText, 36, 56);
        controller.SottotitoloText = Ui.Label(card, "SottotitoloText", "", 48, 212, 888, 64, Ui.SmallSize + 4, Palette.Grey);
        controller.SoloTitoloText = Ui.Label(card, "SoloTitoloText", "", 48, 84, 888, 180, 60, Palette.Ink, bold: true, align: TextAnchor.MiddleLeft);
        FitText(controller.SoloTitoloText, 36, 60);
        controller.SoloTitoloText.node.SetActive(false);

        // play / pause: one large teal button with its two faces
        var play = Ui.Fill(root, "PlayButton", 420, 904, 240, 240, Palette.Teal, 120);
        controller.PlayButton = play.node.AddComponent<Button>();
        controller.PlayImg = Ui.Icon(play.node, "PlayImg", Icons.Play, 12, 0, 240, 240, 100, Color.white).node;
        controller.PauseImg = Ui.Icon(play.node, "PauseImg", Icons.Pause, 0, 0, 240, 240, 96, Color.white).node;
        controller.PauseImg.SetActive(false);
        controller.PlayButton.onClick.AddListener(controller.onPlayButtonClick);

        // seek bar and time
        controller.timeline = AudioguidaLook.Bar(root, "timeline", 96, 1176, 888, 56, knob: true);
        controller.timeline.onValueChanged.AddListener(controller.onSeek);
        controller.SeekText = Ui.Label(root, "SeekText", "", 96, 1236, 888, 52, Ui.SmallSize + 4, Palette.Grey, align: TextAnchor.MiddleCenter);

        // subtitles on their dark band over the lower third
        var band = Ui.Fill(root, "BandaSottotitoli", 48, 1392, 984, 456, Palette.SubtitleBand.WithAlpha(0.86f), Ui.Radius);
        band.raycastTarget = false;
        Ui.Icon(band.node, "IconaSottotitoli", '\uf20a', 24, 20, 64, 56, 30, Color.white.WithAlpha(0.45f));
        // wide enough for the 40-odd characters of an authored subtitle line at full size
        var subNode = Ui.Box(band.node, "subDisp", 24, 56, 936, 360);
        controller.subDisp = subNode.AddComponent<SubtitleDisplayer>();
        controller.subDisp.audio = controller.AudioSrc;
        var subLabel = Ui.Label(subNode, "Text", "", 0, 0, 936, 360, 42, Color.white, align: TextAnchor.MiddleCenter);
        FitText(subLabel, 30, 42);
        subLabel.lineSpacing = 1.15f;
        controller.subDisp.Text = subLabel;

        // loading panel: covers everything but the top buttons while the narration is prepared
        var loading = Ui.Fill(root, "loadingPanel", 0, 0, 1080, 1920, Palette.Cream.WithAlpha(0.97f));
        controller.loadingPanel = loading.node;
        var loadCard = Ui.Card(loading.node, "SchedaCaricamento", 96, 760, 888, 400);
        Ui.Icon(loadCard, "IconaCaricamento", Icons.Headphones, 0, 40, 888, 110, 84, Palette.Teal);
        Ui.Label(loadCard, "TestoCaricamento", eng ? "Preparing the audio guide" : "Preparazione dell'audioguida",
            48, 160, 792, 56, Ui.BodySize, Palette.Ink, bold: true, align: TextAnchor.MiddleCenter);
        controller.progressFill = AudioguidaLook.Bar(loadCard, "progressFill", 96, 248, 696, 16, knob: false);
        controller.progressPercent = Ui.Label(loadCard, "progressPercent", "", 48, 288, 792, 72, Ui.SmallSize, Palette.Grey, align: TextAnchor.MiddleCenter);

        // top bar, above the loading panel so leaving works while it is shown
        var glass = Color.white.WithAlpha(0.92f);
        Ui.IconButton(root, "BackButton", Icons.Back, 40, 40, 112, glass, Palette.Ink, controller.onClickBackButton);
        var muteButton = Ui.IconButton(root, "disabilitaVolume", Icons.VolumeOff, 800, 40, 112, glass, Palette.Ink, controller.disabilitaVolume);
        var onButton = Ui.IconButton(root, "abilitaVolume", Icons.VolumeUp, 928, 40, 112, glass, Palette.Ink, controller.abilitaVolume);
        root.AddComponent<AudioguidaVolume>().Set(muteButton, onButton);
    }

    static void FitText(Text t, int min, int max)
    {
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = min;
        t.resizeTextMaxSize = max;
    }
}
