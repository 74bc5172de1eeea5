/*
 * Pins the numbers behind layout, view and texture arithmetic, and the rule for which addresses
 * may reach the browser. Each test builds its own values and shares no state with the others, so
 * their order doesn't matter. Where a conversion has an inverse, as with canvas and screen or
 * Euler angles and rotation, the test goes there and back, so a change to one direction has to be
 * matched in the other.
 */
using System.Numerics;

namespace Guida.Engine.Raylib.Tests;

public sealed class LayoutMathTests
{
    [Theory]
    // window, canvas → scale and bars
    [InlineData(540, 960, 1080, 1920, 0.5f, 0f, 0f)]
    [InlineData(1080, 1920, 1080, 1920, 1f, 0f, 0f)]
    [InlineData(800, 960, 1080, 1920, 0.5f, 130f, 0f)]     // wider: bars left and right
    [InlineData(540, 1200, 1080, 1920, 0.5f, 0f, 120f)]    // taller: bars top and bottom
    [InlineData(1920, 1080, 1920, 1080, 1f, 0f, 0f)]       // landscape canvas in a landscape window
    public void CanvasIsScaledToFitAndCentred(int w, int h, float cw, float ch, float scale, float ox, float oy)
    {
        // The smaller of the two ratios decides the scale. For 800 × 960, 800/1080 is 0.74 and
        // 960/1920 is 0.5, so 0.5 wins; the canvas is then 540 wide and the spare 260 pixels are
        // split into two bars of 130.
        var fit = CanvasFit.Compute(w, h, cw, ch);
        Assert.Equal(scale, fit.Scale, 4);
        Assert.Equal(ox, fit.OffsetX, 3);
        Assert.Equal(oy, fit.OffsetY, 3);
        // window corners of the canvas map back to canvas corners
        var (x, y) = fit.ToCanvas(fit.ToScreenX(cw), fit.ToScreenY(ch));
        // The far corner is used because it exercises scale and offset together: in the 800-wide
        // window 1080 goes to 1080 × 0.5 + 130 = 670 and must come back as 1080.
        Assert.Equal(cw, x, 3);
        Assert.Equal(ch, y, 3);
    }

    [Fact]
    public void PointsInTheBarsFallOutsideTheCanvas()
    {
        var fit = CanvasFit.Compute(800, 960, 1080, 1920);
        // Screen x 10 lies within the 130-pixel left bar and gives (10 - 130) / 0.5 = -240. The
        // result must not be clamped to the canvas edge, or a point in the bar would look like one
        // on the canvas.
        var (x, _) = fit.ToCanvas(10, 100);
        Assert.True(x < 0);
    }

    [Fact]
    public void FitAspectKeepsThePictureShapeInsideTheRect()
    {
        var r = NodeRenderer.FitAspect(new Rect(0, 0, 400, 200), 100, 100);
        Assert.Equal(new Rect(100, 0, 200, 200), r);
        // Width is the limit here: 200 × 100 shrinks to 100 × 50, and the spare 250 of height is
        // halved. The rect's own origin counts too, so y is 10 + 125 = 135.
        var tall = NodeRenderer.FitAspect(new Rect(10, 10, 100, 300), 200, 100);
        Assert.Equal(new Rect(10, 135, 100, 50), tall);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f)]       // straight ahead
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]      // yaw 90: facing right
    [InlineData(30f, 0f, 0f, 0f, -0.5f, 0.866f)] // pitch down
    [InlineData(45f, 90f, 0f, 0.7071f, -0.7071f, 0f)] // yaw after pitch
    public void CameraEulerAnglesTurnTheView(float pitch, float yaw, float roll, float fx, float fy, float fz)
    {
        // Order matters in the combined row: pitch 45 first tips the view to (0, -0.7071, 0.7071),
        // then yaw 90 swings the Z part onto X.
        var cam = new Camera3D { rotation = Camera3D.FromEuler(new Vector3(pitch, yaw, roll)) };
        var f = cam.forward;
        Assert.Equal(fx, f.X, 3);
        Assert.Equal(fy, f.Y, 3);
        Assert.Equal(fz, f.Z, 3);
        var back = Camera3D.ToEuler(cam.rotation);
        Assert.Equal(pitch, back.X, 2);
        Assert.Equal(yaw % 360, back.Y, 2);
    }

    [Fact]
    public void StereoEyesSitEitherSideOfTheCamera()
    {
        var cam = new Camera3D { stereoSeparation = 0.064f, rotation = Camera3D.FromEuler(new Vector3(0, 90, 0)) };
        // Inverting a view matrix gives the eye's own placement, so its Translation is the eye
        // position. The argument picks the side: -1 for left, +1 for right.
        Matrix4x4.Invert(cam.ViewMatrix(-1), out var left);
        Matrix4x4.Invert(cam.ViewMatrix(+1), out var right);
        // facing +X, the right eye is towards -Z (GL +Z) of the left one, 6.4 cm apart
        Assert.Equal(0.064f, Vector3.Distance(left.Translation, right.Translation), 4);
        // Fixes the sign the next check relies on: the Z axis flips on the way to GL.
        Assert.True(Camera3D.ToGl(new Vector3(0, 0, -1)).Z > 0);
        Assert.True(right.Translation.Z > left.Translation.Z);
    }

    [Theory]
    // direction, rotation → texture coordinate on the equirectangular picture
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0.5f)]    // ahead: the picture's centre
    [InlineData(1f, 0f, 0f, 0f, 0.75f, 0.5f)]   // right
    [InlineData(0f, 0f, -1f, 0f, 0f, 0.5f)]     // behind: the seam
    [InlineData(0f, 1f, 0f, 0f, 0.5f, 0f)]      // up: the top row
    [InlineData(0f, 0f, 1f, 90f, 0.25f, 0.5f)]  // turned 90°: what was on the left is ahead
    public void InsideSphereMapsDirectionsToThePanorama(float x, float y, float z, float rotation, float u, float v)
    {
        var s = new SphereInside();
        s.material.SetFloat(Material.Rotation, rotation);
        // The rows agree with u = 0.5 + (heading - rotation) / 360, wrapped into 0 to 1. Straight
        // behind is 0.5 + 0.5 = 1, which wraps to 0.
        var uv = s.TexCoordFor(new Vector3(x, y, z));
        Assert.Equal(u, uv.X, 3);
        Assert.Equal(v, uv.Y, 3);
    }

    [Fact]
    public void MaterialKeepsNamedPropertiesWithSensibleDefaults()
    {
        var m = new Material();
        Assert.Equal(Color.white, m.GetColor(Material.Tint));
        m.SetColor(Material.Tint, new Color(1, 1, 1, 0.25f));
        m.SetFloat(Material.Rotation, 45);
        var copy = new Material(m);
        // Changed only after the copy was made; the copy still reading 45 shows that it holds its
        // own values.
        m.SetFloat(Material.Rotation, 0);
        Assert.Equal(0.25f, copy.GetColor(Material.Tint).a);
        Assert.Equal(45f, copy.GetFloat(Material.Rotation));
        Assert.Null(copy.mainTexture);
    }

    /// <summary>
    /// The scheme decides: http, https and mailto pass. Text that a command line could take for an
    /// option is refused, and so is a line break, even after an accepted scheme.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/tour?id=3", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("mailto:info@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.org/\nrm", false)]
    public void OnlyWebAndMailAddressesGoToTheBrowser(string url, bool allowed) => Assert.Equal(allowed, SystemBrowser.IsAllowed(url));
}
