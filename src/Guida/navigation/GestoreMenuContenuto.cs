/*
 * Builds the logo's path from the name of the current tour and puts the image on the banner; with
 * no valid tour index, content root, file or texture, the banner stays unchanged.
 */
using Guida.Engine;

namespace Guida;

/// <summary>The menu's banner: the tour's own logo ("COPERTINA/LOGO.png") when it has one.</summary>
public class GestoreMenuContenuto : Component
{
    public Image? Banner;

    public override void Start()
    {
        var g = Singleton<GlobalVar>.Instance;
        var names = g.Tours?.ContenutiName ?? [];
        if (Banner == null || g.currentTourIndex < 0 || g.currentTourIndex >= names.Length) return;
        var percorso = "/ContenutiFiles/" + names[g.currentTourIndex] + "/COPERTINA/LOGO.png";
        var root = g.ContentRoot;
        if (root == null || !File.Exists(root + percorso)) return;
        var texture = g.LoadTexture(percorso, true);
        if (texture == null) return;
        var old = Banner.sprite as Sprite;
        // The new sprite covers the whole texture but takes pivot and pixels per unit from the one
        // it replaces, when there is one.
        Banner.sprite = old == null
            ? Sprite.Create(texture)
            : Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), old.pivot, old.pixelsPerUnit);
        Banner.preserveAspect = false;
        Banner.color = Color.white;
    }
}
