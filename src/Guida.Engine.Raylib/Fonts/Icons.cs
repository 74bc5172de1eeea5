namespace Guida.Engine.Raylib;

/// <summary>Named icons of the icon font (Font Awesome 4 codepoints). Screens write an icon as a
/// text run in the "icons" font, e.g. <c>Icons.Text("play")</c>.</summary>
public static class Icons
{
    public const string FontName = "icons";

    public static readonly IReadOnlyDictionary<string, int> Codepoints = new Dictionary<string, int>
    {
        ["play"] = 0xF04B, ["pause"] = 0xF04C, ["stop"] = 0xF04D, ["back"] = 0xF053, ["forward"] = 0xF054,
        ["arrow-left"] = 0xF060, ["arrow-right"] = 0xF061, ["close"] = 0xF00D, ["map"] = 0xF279,
        ["map-marker"] = 0xF041, ["location"] = 0xF124, ["qrcode"] = 0xF029, ["keypad"] = 0xF00A,
        ["camera"] = 0xF030, ["headphones"] = 0xF025, ["image"] = 0xF03E, ["video"] = 0xF03D,
        ["cube"] = 0xF1B2, ["globe"] = 0xF0AC, ["check"] = 0xF00C, ["download"] = 0xF019,
        ["upload"] = 0xF093, ["trash"] = 0xF1F8, ["search"] = 0xF002, ["user"] = 0xF007,
        ["home"] = 0xF015, ["list"] = 0xF03A, ["info"] = 0xF05A, ["warning"] = 0xF071,
        ["volume"] = 0xF028, ["volume-off"] = 0xF026, ["settings"] = 0xF013, ["star"] = 0xF005,
        ["heart"] = 0xF004, ["refresh"] = 0xF021, ["plus"] = 0xF067, ["minus"] = 0xF068,
        ["lock"] = 0xF023, ["envelope"] = 0xF0E0, ["clock"] = 0xF017, ["bars"] = 0xF0C9,
        ["chevron-down"] = 0xF078, ["chevron-up"] = 0xF077, ["wifi"] = 0xF1EB, ["eye"] = 0xF06E,
        ["expand"] = 0xF065, ["compress"] = 0xF066, ["subtitles"] = 0xF20A, ["language"] = 0xF1AB,
        ["signal"] = 0xF012, ["battery"] = 0xF240, ["edit"] = 0xF040, ["save"] = 0xF0C7,
        ["folder"] = 0xF07B, ["file"] = 0xF15B, ["vr"] = 0xF1B2, ["compass"] = 0xF14E,
        // used by the app's screens (Guida.Icons)
        ["book"] = 0xF02D, ["road"] = 0xF018, ["sign-out"] = 0xF08B, ["file-image"] = 0xF1C5, ["child"] = 0xF1AE,
        ["bank"] = 0xF19C, ["tree"] = 0xF1BB, ["male"] = 0xF183, ["hourglass"] = 0xF254, ["th"] = 0xF00A,
    };

    /// <summary>The icon as a one-character string in the icon font's private-use area; "" when unknown.</summary>
    public static string Char(string name) => Codepoints.TryGetValue(name, out var cp) ? char.ConvertFromUtf32(cp) : "";

    /// <summary>The icon as rich text that selects the icon font.</summary>
    public static string Text(string name) => $"<font=\"{FontName}\">{Char(name)}</font>";

    public static int[] All() => Codepoints.Values.Distinct().Order().ToArray();
}
