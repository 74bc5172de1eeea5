using System.Numerics;
using Guida.Engine;

namespace Guida.Cli.Showcase;

/// <summary>
/// The 3D side of the window on one screen: an inside sphere with a generated panorama, turned by
/// its material's "_Rotation" and faded by "_Tint"; a quad; a camera into the top half, a stereo
/// camera into the bottom half, and a third camera into a render texture shown in a corner.
/// The panorama has one flat colour per quarter of longitude, so each view shows a known colour.
/// </summary>
public static class Panorama3DShowcase
{
    public const string SceneName = "Showcase3D";
    public const int PanoramaWidth = 256, PanoramaHeight = 128;

    public static readonly Color32 Front = new(15, 92, 99), Right = new(198, 90, 58), Back = new(31, 36, 40),
        Left = new(230, 180, 60), Top = new(255, 255, 255), Bottom = new(138, 144, 150), QuadColor = new(0, 160, 0);
    public const float Rotation = 90f, TintAlpha = 0.5f;

    public static readonly Rect TopView = new(0, 0, 1080, 960), BottomView = new(0, 960, 1080, 960), Corner = new(792, 48, 240, 240);
    /// <summary>Where the quad appears in the top view (it sits right of the view axis).</summary>
    public static readonly Vector3 QuadPosition = new(0.6f, 0f, 3f);

    /// <summary>The picture: u from 0 (behind, the seam) through 0.25 (left), 0.5 (ahead), 0.75 (right).</summary>
    public static Texture2D Panorama()
    {
        var t = new Texture2D(PanoramaWidth, PanoramaHeight, TextureFormat.RGBA32, true) { name = "Panorama" };
        var px = new Color32[PanoramaWidth * PanoramaHeight];
        for (int y = 0; y < PanoramaHeight; y++)
            for (int x = 0; x < PanoramaWidth; x++)
            {
                float u = (x + 0.5f) / PanoramaWidth, v = (y + 0.5f) / PanoramaHeight;
                px[y * PanoramaWidth + x] = v < 0.15f ? Top : v > 0.85f ? Bottom
                    : u < 0.125f || u >= 0.875f ? Back : u < 0.375f ? Left : u < 0.625f ? Front : Right;
            }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    [ScreenBuilder(SceneName)]
    public static void Build(Node root)
    {
        root.rect.Stretch();
        var sphere = new Node("Sfera", root).AddComponent<SphereInside>();
        sphere.material.mainTexture = Panorama();
        sphere.material.SetFloat(Material.Rotation, Rotation);
        sphere.material.SetColor(Material.Tint, new Color(1, 1, 1, TintAlpha));

        var quad = new Node("Pannello3D", root).AddComponent<Quad>();
        quad.position = QuadPosition;
        quad.size = new Vector2(0.5f, 0.5f);
        quad.material.color = QuadColor;

        var top = new Node("VistaSopra", root);
        top.rect.SetRect(TopView.x, TopView.y, TopView.width, TopView.height);
        top.AddComponent<Camera3D>().fieldOfView = 60;

        var bottom = new Node("VistaStereo", root);
        bottom.rect.SetRect(BottomView.x, BottomView.y, BottomView.width, BottomView.height);
        var stereo = bottom.AddComponent<Camera3D>();
        stereo.stereo = true;
        stereo.fieldOfView = 70;
        stereo.eulerAngles = new Vector3(0, 90, 0);

        var behind = new Node("VistaDietro", root).AddComponent<Camera3D>();
        behind.eulerAngles = new Vector3(0, 180, 0);
        behind.targetTexture = new RenderTexture(256, 256);
        var corner = new Node("Riquadro", root);
        corner.rect.SetRect(Corner.x, Corner.y, Corner.width, Corner.height);
        corner.AddComponent<RawImage>().texture = behind.targetTexture;
    }
}
