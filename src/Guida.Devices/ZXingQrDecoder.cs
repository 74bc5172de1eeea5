using Guida.Engine;
using ZXing;
using ZXing.Common;
using ZXing.QrCode.Internal;

namespace Guida.Devices;

/// <summary>
/// The QR decoder: ZXing on 32-bit RGBA pixels, QR codes only, automatic rotation and the
/// exhaustive mode off, so a frame costs one pass. When that pass finds the three finder patterns but
/// cannot read the code, the fourth corner is searched near where a flat code would have it: small
/// codes carry no alignment pattern, so a sign seen at an angle otherwise never reads.
/// </summary>
public sealed class ZXingQrDecoder : IQrDecoder
{
    static readonly Dictionary<DecodeHintType, object> Hints = new() { [DecodeHintType.POSSIBLE_FORMATS] = new List<BarcodeFormat> { BarcodeFormat.QR_CODE } };

    /// <summary>Whether the corner search runs when the plain pass fails (on by default).</summary>
    public bool CercaAngolo { get; init; } = true;

    public string? Decode(Color32[] pixels, int width, int height)
    {
        if (pixels == null || width <= 0 || height <= 0 || pixels.Length != width * height) return null;
        // a reader per call: ZXing readers keep state and this may run on several threads
        var reader = new BarcodeReaderGeneric
        {
            AutoRotate = false,
            Options = new DecodingOptions { TryHarder = false, PossibleFormats = [BarcodeFormat.QR_CODE] },
        };
        var luminance = new Rgba32Luminance(pixels, width, height);
        var text = reader.Decode(luminance)?.Text;
        if (text != null || !CercaAngolo) return text;
        try { return DecodeInPerspective(luminance); }
        catch (Exception e) when (e is ReaderException or ArgumentException or IndexOutOfRangeException or NullReferenceException) { return null; }
    }

    /// <summary>Finds the finder patterns, then tries fourth corners around the parallelogram's,
    /// nearest first, within three modules; the code's error correction tells a right one.</summary>
    static string? DecodeInPerspective(LuminanceSource luminance)
    {
        var bits = new HybridBinarizer(luminance).BlackMatrix;
        if (bits == null) return null;
        var finders = new FinderCapture(bits);
        finders.detect(Hints);
        var info = finders.Info;
        if (info == null) return null;
        ResultPoint tl = info.TopLeft, tr = info.TopRight, bl = info.BottomLeft;
        float module = finders.ModuleSize(tl, tr, bl);
        if (!(module >= 1)) return null;
        int d = (int)Math.Round((Distance(tl, tr) + Distance(tl, bl)) / 2 / module) + 7;
        switch (d & 3) { case 0: d++; break; case 2: d--; break; case 3: return null; }
        if (d < 21 || d > 177) return null;

        float brX = tr.X - tl.X + bl.X, brY = tr.Y - tl.Y + bl.Y;
        // the sign's sides: a module along each, to move the corner in the code's own directions
        float ux = (tr.X - tl.X) / (d - 7), uy = (tr.Y - tl.Y) / (d - 7), vx = (bl.X - tl.X) / (d - 7), vy = (bl.Y - tl.Y) / (d - 7);
        var decoder = new Decoder();
        var sampler = GridSampler.Instance;
        float far = d - 3.5f;
        foreach (var (a, b) in Offsets)
        {
            float x = brX + a * ux + b * vx, y = brY + a * uy + b * vy;
            var transform = PerspectiveTransform.quadrilateralToQuadrilateral(3.5f, 3.5f, far, 3.5f, far, far, 3.5f, far,
                tl.X, tl.Y, tr.X, tr.Y, x, y, bl.X, bl.Y);
            var grid = sampler.sampleGrid(bits, d, d, transform);
            if (grid == null) continue;
            var result = decoder.decode(grid, Hints);
            if (result?.Text != null) return result.Text;
        }
        return null;
    }

    /// <summary>Offsets of the corner in modules, within three, nearest first, half a module apart.</summary>
    static readonly (float a, float b)[] Offsets = Enumerable.Range(-6, 13)
        .SelectMany(i => Enumerable.Range(-6, 13).Select(j => (a: i / 2f, b: j / 2f)))
        .Where(o => o != (0f, 0f)).OrderBy(o => o.a * o.a + o.b * o.b).ToArray();

    static float Distance(ResultPoint p, ResultPoint q) => MathF.Sqrt((p.X - q.X) * (p.X - q.X) + (p.Y - q.Y) * (p.Y - q.Y));

    /// <summary>ZXing's detector, keeping the finder patterns it found.</summary>
    sealed class FinderCapture : Detector
    {
        public FinderPatternInfo? Info;
        public FinderCapture(BitMatrix image) : base(image) { }

        protected override DetectorResult processFinderPatternInfo(FinderPatternInfo info)
        {
            Info = info;
            return base.processFinderPatternInfo(info);
        }

        public float ModuleSize(ResultPoint tl, ResultPoint tr, ResultPoint bl) => calculateModuleSize(tl, tr, bl);
    }

    /// <summary>Luminance of RGBA pixels by the usual integer weights.</summary>
    sealed class Rgba32Luminance : BaseLuminanceSource
    {
        public Rgba32Luminance(Color32[] pixels, int width, int height) : base(width, height)
        {
            for (int i = 0; i < pixels.Length; i++)
            {
                var p = pixels[i];
                luminances[i] = (byte)((p.r * 306 + p.g * 601 + p.b * 117) >> 10);
            }
        }

        Rgba32Luminance(byte[] luminances, int width, int height) : base(luminances, width, height) { }

        protected override LuminanceSource CreateLuminanceSource(byte[] newLuminances, int width, int height) =>
            new Rgba32Luminance(newLuminances, width, height);
    }
}

/// <summary>Registers the desktop camera and QR decoder on an engine.</summary>
public static class DesktopScanning
{
    public static DesktopCamera Register(Engine.Engine engine, DeploymentSettings settings)
    {
        var camera = DesktopCamera.FromSettings(settings);
        engine.AddService<ICameraDevice>(camera);
        engine.AddService<IQrDecoder>(new ZXingQrDecoder());
        return camera;
    }
}
