using Guida.Engine;
using ZXing;
using ZXing.Common;

namespace Guida.Devices;

/// <summary>The QR decoder: ZXing on 32-bit RGBA pixels, QR codes only, automatic rotation and the
/// exhaustive mode off, so a frame costs one pass.</summary>
public sealed class ZXingQrDecoder : IQrDecoder
{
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
        return reader.Decode(luminance)?.Text;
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
