using System.Numerics;
using Guida.Engine;

namespace Guida;

/// <summary>The audio guide screen's own pieces: the seek and progress bars as sliders.</summary>
static class AudioguidaLook
{
    static readonly Color Track = Color.Hex("#DDD6C8");

    /// <summary>A horizontal slider from 0 to 1 with a teal fill and, when asked, a knob the
    /// visitor drags; without a knob it only shows progress.</summary>
    public static Slider Bar(Node parent, string name, float x, float y, float w, float h, bool knob)
    {
        var n = Ui.Box(parent, name, x, y, w, h);
        float barH = knob ? 12 : h;
        float top = (h - barH) / 2;
        // the whole height takes the press, so the thin bar is easy to hit
        var hit = n.AddComponent<Image>();
        hit.color = Color.clear;
        Ui.Fill(n, name + "Binario", 0, top, w, barH, Track, barH / 2).raycastTarget = false;
        var area = Ui.Box(n, name + "Area", 0, top, w, barH);
        var fill = Ui.Fill(area, name + "Riempimento", 0, 0, 0, barH, Palette.Teal, barH / 2);
        fill.raycastTarget = false;
        var slider = n.AddComponent<Slider>();
        slider.fillRect = fill.node;
        if (knob)
        {
            var handleArea = Ui.Box(n, name + "AreaManiglia", 0, 0, w, h);
            var handle = Ui.Fill(handleArea, name + "Maniglia", 0, 0, 44, 44, Palette.Teal, 22);
            handle.rect.sizeDelta = new Vector2(44, 44 - h);
            handle.rect.pivot = new Vector2(0.5f, 0.5f);
            handle.raycastTarget = false;
            slider.handleRect = handle.node;
        }
        else
        {
            slider.interactable = false;
            hit.raycastTarget = false;
        }
        return slider;
    }
}
