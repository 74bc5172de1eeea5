using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Guida.Engine.Raylib;

/// <summary>Fills a buffer of interleaved float samples (frames × channels) with the engine's mix.</summary>
public delegate void AudioMixer(float[] interleaved, int frames, int channels, int sampleRate);

/// <summary>
/// Plays the engine's mix through the sound device as a stream, topped up once per frame. Without
/// a device the engine keeps its own clock and plays silently; this only logs one warning.
/// </summary>
public sealed unsafe class AudioOutput : IDisposable
{
    public const int SampleRate = 48000, Channels = 2;
    const int BufferFrames = 2048; // ~43 ms per buffer: two of them cover a slow frame

    readonly AudioMixer mixer;
    readonly float[] buffer = new float[BufferFrames * Channels];
    AudioStream stream;
    bool deviceOpen;

    public bool IsPlaying { get; private set; }

    public AudioOutput(AudioMixer mixer) { this.mixer = mixer; }

    /// <summary>Opens the device when the machine has one; false (and one warning) when it has none.</summary>
    public bool Open()
    {
        if (!SoundDeviceLikely())
        {
            Log.Warning("No sound device: audio plays silently");
            return false;
        }
        RL.SetAudioStreamBufferSizeDefault(BufferFrames);
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            Log.Warning("No sound device: audio plays silently");
            return false;
        }
        deviceOpen = true;
        stream = RL.LoadAudioStream(SampleRate, 32, Channels);
        RL.PlayAudioStream(stream);
        IsPlaying = true;
        return true;
    }

    /// <summary>Tops the stream up with freshly mixed samples; call once per frame.</summary>
    public void Pump()
    {
        if (!IsPlaying) return;
        int guard = 0;
        while (RL.IsAudioStreamProcessed(stream) && guard++ < 4)
        {
            Array.Clear(buffer);
            try { mixer(buffer, BufferFrames, Channels, SampleRate); }
            catch (Exception e) { Log.Error($"Audio mix failed: {e.Message}"); }
            fixed (float* p = buffer) RL.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    /// <summary>ALSA with a card, or a PulseAudio/PipeWire socket. Probing first keeps a machine
    /// without sound (a server, Xvfb in CI) from flooding the console with driver errors.</summary>
    public static bool SoundDeviceLikely()
    {
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 }) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (runtime != null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            return File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards")
                && Directory.Exists("/dev/snd");
        }
        catch (IOException) { return false; }
    }

    public void Dispose()
    {
        if (IsPlaying) { RL.StopAudioStream(stream); RL.UnloadAudioStream(stream); IsPlaying = false; }
        if (deviceOpen) { RL.CloseAudioDevice(); deviceOpen = false; }
    }
}
