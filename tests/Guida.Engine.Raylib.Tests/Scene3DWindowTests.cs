using Guida.Cli.Showcase;
using S = Guida.Cli.Showcase.Panorama3DShowcase;

namespace Guida.Engine.Raylib.Tests;

/// <summary>The 3D scene in a real window: every view must show the panorama colour its camera,
/// the sphere's rotation and its tint predict.</summary>
public sealed class Scene3DWindowTests : IClassFixture<Scene3DWindowTests.Shot>
{
    public sealed class Shot
    {
        public readonly Png Image;
        public Shot()
        {
            var dir = AppProcess.TempDir();
            var path = Path.Combine(dir, "3d.png");
            var r = AppProcess.Run(TimeSpan.FromSeconds(90), "--data", dir, "--scene", S.SceneName, "--screenshot", path, "--after", "0.5", "--mute");
            if (r.ExitCode != 0 || !File.Exists(path)) throw new InvalidOperationException($"screenshot run failed ({r.ExitCode}): {r.Stderr}");
            Image = new Png(path);
        }
    }

    readonly Png png;
    public Scene3DWindowTests(Shot shot) { png = shot.Image; }

    // the tint's alpha of one half fades the sphere over the camera's black background
    static (int, int, int) Faded(Color32 c) => ((int)MathF.Round(c.r * S.TintAlpha), (int)MathF.Round(c.g * S.TintAlpha), (int)MathF.Round(c.b * S.TintAlpha));

    public static TheoryData<string, float, float, string> Views => new()
    {
        // looking ahead, the sphere turned by 90°: what was on the left is ahead
        { "ahead, turned", S.TopView.x + 200, S.TopView.centerY, "Left" },
        // the stereo camera looks right: both eyes see what is now on the right, the old front
        { "left eye", S.BottomView.x + S.BottomView.width * 0.25f, S.BottomView.centerY, "Front" },
        { "right eye", S.BottomView.x + S.BottomView.width * 0.75f, S.BottomView.centerY, "Front" },
        // the camera behind renders into a texture shown in the corner
        { "render texture", S.Corner.centerX, S.Corner.centerY, "Right" },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void ViewsShowThePredictedPanoramaColour(string view, float x, float y, string colour)
    {
        var c = colour switch { "Left" => S.Left, "Front" => S.Front, _ => S.Right };
        var p = png.At(x, y);
        Assert.True(Png.Near(p, Faded(c), 4), $"{view}: {p} instead of {Faded(c)} ({colour} at half alpha)");
    }

    [Fact]
    public void QuadIsDrawnRightOfTheViewAxisInFrontOfTheSphere()
    {
        // the quad at x 0.6, z 3 projects to about 0.31 of the half-width right of the centre (60° fov, 9:8 view)
        float ndc = (S.QuadPosition.X / S.QuadPosition.Z) / (MathF.Tan(30 * MathF.PI / 180) * (S.TopView.width / S.TopView.height));
        float x = S.TopView.centerX + ndc * S.TopView.width / 2;
        Assert.True(Png.Near(png.At(x, S.TopView.centerY), (S.QuadColor.r, S.QuadColor.g, S.QuadColor.b), 4));
        Assert.False(Png.Near(png.At(S.TopView.centerX - 150, S.TopView.centerY), (S.QuadColor.r, S.QuadColor.g, S.QuadColor.b), 40));
    }
}
