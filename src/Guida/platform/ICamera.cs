using Guida.Engine;

namespace Guida;

/// <summary>
/// The device camera as the scanning screens use it: opened at a requested size, started and stopped,
/// and read as 32-bit colour frames of exactly that size. <see cref="texture"/> shows the feed; it is
/// refreshed by <see cref="Update"/>, which the screen calls once per frame on the main thread.
/// </summary>
public interface ICameraTexture : IDisposable
{
    int width { get; }
    int height { get; }
    bool isPlaying { get; }
    /// <summary>The feed as a texture for a raw image; null until the first frame arrived.</summary>
    Texture2D? texture { get; }
    void Play();
    void Stop();
    /// <summary>Refreshes <see cref="texture"/> with the newest frame (main thread).</summary>
    void Update();
    /// <summary>Copies the newest frame into <paramref name="into"/> (width × height pixels, rows from
    /// the top); false when no frame has arrived yet.</summary>
    bool GetPixels32(Color32[] into);
}

/// <summary>The cameras of the device.</summary>
public interface ICameraDevice
{
    /// <summary>A human-readable description of what the camera shows (webcam, picture, video).</summary>
    string Description { get; }
    /// <summary>Opens the camera at the requested frame size; null (logged) when none is usable.</summary>
    ICameraTexture? Open(int requestedWidth, int requestedHeight);
}

/// <summary>Reads QR codes in 32-bit colour pixel arrays.</summary>
public interface IQrDecoder
{
    /// <summary>The text of the QR code found in the frame (rows from the top), or null when none is
    /// read. Thread-safe: called from the decoding thread.</summary>
    string? Decode(Color32[] pixels, int width, int height);
}
