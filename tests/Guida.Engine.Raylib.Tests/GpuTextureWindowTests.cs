using System.Runtime.InteropServices;
using Guida.Cli.Showcase;

using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Guida.Engine.Raylib.Tests;

/// <summary>
/// The window inside the test process (the only class that opens one here): textures going to the
/// GPU and back, and the window's size reaching the engine. Everything runs in one test, on the
/// thread that owns the GL context.
/// </summary>
public sealed partial class GpuTextureWindowTests
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [Fact]
    public unsafe void TexturesUploadOnChangeFreeOnDestroyAndTheWindowReportsItsShape()
    {
        SetEnv("DISPLAY", AppProcess.DisplayName, 0);
        using var host = new TestHost();
        using var window = new WindowHost(host.Engine, new WindowOptions { Audio = false, Title = "Guida test" });
        Assert.True(window.Open(), "the window did not open");
        var gpu = window.Textures!;

        // an RGBA picture with its mip chain goes up once, and again only after it changed
        var pic = new Texture2D(64, 32, TextureFormat.RGBA32, true);
        var first = gpu.Get(pic)!;
        Assert.Equal(7, first.Texture.Mipmaps);
        int uploads = gpu.Uploads;
        gpu.Get(pic);
        Assert.Equal(uploads, gpu.Uploads);
        pic.SetPixel(3, 3, Color.red);
        pic.Apply();
        Assert.Same(first, gpu.Get(pic));
        // same size and format: the pixels are copied into the texture already there
        Assert.Equal(uploads, gpu.Uploads);
        Assert.Equal(1, gpu.Updates);
        var red = (byte*)Rlgl.ReadTexturePixels(first.Texture.Id, 64, 32, first.Texture.Format);
        try { Assert.Equal((255, 0, 0), (red[(3 * 64 + 3) * 4], red[(3 * 64 + 3) * 4 + 1], red[(3 * 64 + 3) * 4 + 2])); }
        finally { RL.MemFree(red); }
        // a new size needs a new texture
        pic.Reinitialize(32, 32, TextureFormat.RGBA32, false);
        gpu.Get(pic);
        Assert.Equal(uploads + 1, gpu.Uploads);
        Assert.Equal(1, first.Texture.Mipmaps);

        // DXT1 goes up as stored where the GPU has S3TC; PVRTC is decoded (desktop GPUs have none)
        var dxt = gpu.Get(SampleTextures.Dxt1())!;
        Assert.NotNull(gpu.S3tcSupported);
        Assert.Equal(gpu.S3tcSupported, dxt.Raw);
        // without S3TC the same data is decoded in software and shows the same colours
        gpu.RawDxt1 = false;
        var soft = gpu.Get(SampleTextures.Dxt1())!;
        gpu.RawDxt1 = true;
        Assert.False(soft.Raw);
        var softPixels = (byte*)Rlgl.ReadTexturePixels(soft.Texture.Id, 64, 64, soft.Texture.Format);
        try
        {
            for (int q = 0; q < 4; q++)
            {
                int x = q % 2 == 0 ? 16 : 48, y = q < 2 ? 16 : 48, i = (y * 64 + x) * 4;
                Assert.Equal(SampleTextures.Expected565(q), (softPixels[i], softPixels[i + 1], softPixels[i + 2]));
            }
        }
        finally { RL.MemFree(softPixels); }

        // a DXT1 chain goes up as far as its levels are whole blocks (64×16, 32×8, 16×4)
        var chain = new Texture2D(64, 16, TextureFormat.DXT1, true);
        var chained = gpu.Get(chain)!;
        Assert.Equal(gpu.S3tcSupported == true ? 3 : 7, chained.Texture.Mipmaps);
        var pvr = gpu.Get(SampleTextures.Pvrtc4())!;
        Assert.False(pvr.Raw);
        Assert.Equal(PixelFormat.UncompressedR8G8B8A8, pvr.Texture.Format);
        var back = (byte*)Rlgl.ReadTexturePixels(pvr.Texture.Id, pvr.Texture.Width, pvr.Texture.Height, pvr.Texture.Format);
        try
        {
            for (int q = 0; q < 4; q++)
            {
                int x = q % 2 == 0 ? 16 : 48, y = q < 2 ? 16 : 48, i = (y * 64 + x) * 4;
                var (r, g, b) = SampleTextures.ExpectedPvrtc(q);
                Assert.True(Math.Abs(back[i] - r) <= 2 && Math.Abs(back[i + 1] - g) <= 2 && Math.Abs(back[i + 2] - b) <= 2,
                    $"quadrant {q} on the GPU: {back[i]},{back[i + 1]},{back[i + 2]} instead of {r},{g},{b}");
            }
        }
        finally { RL.MemFree(back); }

        // destroying a texture frees its GPU copy; a render texture comes and goes with Create/Release
        pic.Destroy();
        Assert.Null(pic.GpuResource);
        Assert.Equal(0u, first.Texture.Id);
        var rt = new RenderTexture(128, 64);
        Assert.Null(gpu.Get(rt));
        rt.Create();
        var target = gpu.Get(rt)!;
        Assert.True(target.IsRenderTarget);
        Assert.Equal(128, target.Texture.Width);
        rt.Release();
        Assert.Null(rt.GpuResource);

        // a camera can hand what it rendered back to the engine: the panorama's top is up, its front ahead
        var root = host.NewRoot();
        var sphere = new Node("Sfera", root).AddComponent<SphereInside>();
        sphere.material.mainTexture = Panorama3DShowcase.Panorama();
        var eye = new Node("Occhio", root).AddComponent<Camera3D>();
        eye.fieldOfView = 150;
        eye.targetTexture = new RenderTexture(64, 64);
        eye.readBack = true;
        Assert.True(window.Frame());
        Assert.True(eye.targetTexture.HasFrame);
        var frame = eye.targetTexture.LastFrame.ToArray();
        (int, int, int) At(int x, int y) { int i = (y * 64 + x) * 4; return (frame[i], frame[i + 1], frame[i + 2]); }
        var front = Panorama3DShowcase.Front;
        Assert.True(Png.Near(At(32, 32), (front.r, front.g, front.b), 3), $"centre {At(32, 32)}");
        // the top row looks 75° up, into the white cap; the bottom row as far down, into the grey
        Assert.True(Png.Near(At(32, 1), (255, 255, 255), 3), $"top row {At(32, 1)}");
        var bottom = Panorama3DShowcase.Bottom;
        Assert.True(Png.Near(At(32, 62), (bottom.r, bottom.g, bottom.b), 3), $"bottom row {At(32, 62)}");
        root.Destroy();

        // Ctrl+V in a focused field pastes the desktop clipboard
        Assert.IsType<WindowClipboard>(host.Engine.Clipboard);
        host.Engine.Clipboard.SetText("Caffè «più» — sì");
        Assert.Equal("Caffè «più» — sì", host.Engine.Clipboard.GetText());
        var form = host.NewRoot("Modulo");
        var fieldNode = new Node("Campo", form);
        fieldNode.rect.SetRect(100, 100, 600, 100);
        fieldNode.AddComponent<Image>();
        var field = fieldNode.AddComponent<InputField>();
        host.Step();
        host.Click("Campo");
        host.Key(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("Caffè «più» — sì", field.text);
        form.Destroy();

        // a pressed button darkens, a disabled one greys
        var buttons = host.NewRoot("Pulsanti");
        var bn = new Node("Premi", buttons);
        bn.rect.SetRect(100, 1500, 400, 200);
        var look = bn.AddComponent<Image>();
        look.color = Palette.Teal;
        var button = bn.AddComponent<Button>();
        (int r, int g, int b) Seen()
        {
            (int, int, int) c = default;
            window.Frame(w => { var (px, width, _) = Screenshot.Capture(); int i = (800 * width + 150) * 4; c = (px[i], px[i + 1], px[i + 2]); });
            return c;
        }
        var normal = Seen();
        host.Feed.PointerDown(new System.Numerics.Vector2(300, 1600));
        Seen();
        var pressed = Seen();
        host.Feed.PointerUp(new System.Numerics.Vector2(300, 1600));
        Seen();
        var released = Seen();
        button.interactable = false;
        var disabled = Seen();
        Assert.True(Png.Near(normal, (0x0F, 0x5C, 0x63), 2), $"normal {normal}");
        Assert.True(Png.Near(pressed, ((int)(0x0F * 0.85f), (int)(0x5C * 0.85f), (int)(0x63 * 0.85f)), 2), $"pressed {pressed}");
        Assert.Equal(normal, released);
        Assert.True(disabled.r > 150 && Math.Abs(disabled.r - disabled.b) < 30, $"disabled {disabled} is not grey");
        buttons.Destroy();

        // a window wider than tall is landscape, with the canvas turned and scaled to fit
        Assert.True(window.Frame());
        Assert.Equal(ScreenOrientation.Portrait, host.Engine.Orientation);
        RL.SetWindowSize(960, 540);
        for (int i = 0; i < 10 && RL.GetScreenWidth() != 960; i++) window.Frame();
        window.Frame();
        Assert.Equal(ScreenOrientation.LandscapeLeft, host.Engine.Orientation);
        Assert.Equal(new System.Numerics.Vector2(1920, 1080), host.Engine.CanvasSize);
        Assert.Equal(0.5f, window.Fit.Scale, 3);
    }
}
