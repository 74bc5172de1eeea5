namespace Guida.Engine.Raylib;

/// <summary>Finds the machine's font files: Noto Sans (fonts-noto-core) first, DejaVu Sans
/// (fonts-dejavu-core) as fallback, Font Awesome (fonts-font-awesome) for icons.</summary>
public static class FontFiles
{
    static readonly string[] Regular =
    {
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    };
    static readonly string[] Bold =
    {
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
    };
    static readonly string[] Icon =
    {
        "/usr/share/fonts/truetype/font-awesome/fontawesome-webfont.ttf",
        "/usr/share/fonts-font-awesome/fonts/fontawesome-webfont.ttf",
    };

    public static string? RegularPath => First(Regular);
    public static string? BoldPath => First(Bold);
    public static string? IconPath => First(Icon);

    static string? First(string[] candidates) => candidates.FirstOrDefault(File.Exists);
}
