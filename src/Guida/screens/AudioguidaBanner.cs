using Guida.Engine;

namespace Guida;

/// <summary>Fills the audio guide screen's banner with the current tour's cover and name.</summary>
public sealed class AudioguidaBanner : Component
{
    Image? banner;
    Text? tourName;

    public void Set(Image bannerImage, Text name) { banner = bannerImage; tourName = name; }

    public override void Start()
    {
        var g = Singleton<GlobalVar>.Instance;
        var tour = g.contenuto;
        if (tourName != null) tourName.text = tour == null ? "" : (PlayerSettings.English && tour.nomeEng.Length > 0 ? tour.nomeEng : tour.nome);
        var ids = g.Tours?.ContenutiIconeID;
        if (banner == null || ids == null || g.currentTourIndex < 0 || g.currentTourIndex >= ids.Length) return;
        var sprite = g.LoadBanner(ids[g.currentTourIndex]);
        if (sprite == null) return;
        banner.sprite = sprite;
        banner.color = Color.white;
        banner.preserveAspect = false;
        // the headphones mark is for tours without a cover
        banner.node.FindDeep("BannerIcona")?.SetActive(false);
    }
}
