namespace Guida.Engine;

/// <summary>
/// The audio of one engine. Ticked once per frame, it moves every playing source's position by the frame's
/// unscaled time × pitch, so positions follow the frame clock exactly whether or not a sound device is
/// there. An output backend pulls samples with <see cref="Mix"/> from its own thread; the mixer keeps its
/// own read cursors and pulls them back to the frame clock after a seek or when they drift apart.
/// </summary>
public sealed class AudioSystem : IFrameTicker
{
    /// <summary>How far the mixer's cursor may drift from the frame clock before it is moved back.</summary>
    public const double MaxDrift = 0.2;

    readonly Engine? engine;
    readonly List<AudioSource> sources = new();
    readonly object gate = new();
    readonly object mixing = new();
    Voice[] voices = Array.Empty<Voice>();
    VoiceState[] snapshot = Array.Empty<VoiceState>();
    float master = 1f;
    double lastUnscaled;

    /// <summary>Real time of the mixer, for carrying positions forward between frames.</summary>
    public IClock mixClock;

    public AudioSystem(Engine? engine = null, IClock? mixClock = null)
    {
        this.engine = engine;
        this.mixClock = mixClock ?? new RealClock();
        if (engine != null) lastUnscaled = engine.unscaledTime;
    }

    /// <summary>The audio system of an engine, created and registered as a service on first use.</summary>
    public static AudioSystem For(Engine engine)
    {
        var s = engine.GetService<AudioSystem>();
        if (s == null)
        {
            s = new AudioSystem(engine);
            engine.AddService(s);
        }
        return s;
    }

    /// <summary>Master volume, 0 to 1.</summary>
    public float masterVolume
    {
        get => master;
        set { lock (gate) master = float.IsNaN(value) ? master : Math.Clamp(value, 0f, 1f); }
    }

    public int sourceCount => sources.Count;

    internal void Register(AudioSource s)
    {
        if (sources.Contains(s)) return;
        sources.Add(s);
        lock (gate)
        {
            var v = new Voice[voices.Length + 1];
            voices.CopyTo(v, 0);
            v[^1] = s.voice;
            voices = v;
            if (snapshot.Length < voices.Length) snapshot = new VoiceState[Math.Max(4, voices.Length * 2)];
        }
        Publish(s);
    }

    internal void Unregister(AudioSource s)
    {
        if (!sources.Remove(s)) return;
        lock (gate) voices = voices.Where(v => v != s.voice).ToArray();
    }

    public void Tick(float unscaledDeltaTime, float scaledDeltaTime)
    {
        // The engine's double-precision time keeps long narrations exact; the float argument is a fallback.
        double dt = unscaledDeltaTime;
        if (engine != null)
        {
            dt = engine.unscaledTime - lastUnscaled;
            lastUnscaled = engine.unscaledTime;
        }
        Advance(dt);
    }

    /// <summary>Moves every playing source by <paramref name="seconds"/> of real time.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) seconds = 0;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            s.AdvanceBy(seconds);
            Publish(s);
        }
    }

    internal void Publish(AudioSource s)
    {
        var now = mixClock.Now;
        lock (gate)
        {
            var v = s.voice;
            v.clip = s.clip;
            v.playing = s.isPlaying;
            v.position = s.exactTime;
            v.stamp = now;
            v.pitch = s.pitch;
            v.volume = s.mute ? 0f : s.volume;
            v.loop = s.loop;
            v.seek = s.seekCount;
        }
    }

    /// <summary>Fills <paramref name="buffer"/> (interleaved, <paramref name="channels"/> per frame) with the
    /// playing sources mixed at <paramref name="sampleRate"/>: resampled by clip rate and pitch, scaled by
    /// volume and master volume, clipped to -1…1. Safe to call from the output thread; allocates nothing.</summary>
    public void Mix(float[] buffer, int channels, int sampleRate) => Mix(buffer.AsSpan(), channels, sampleRate);

    public void Mix(Span<float> buffer, int channels, int sampleRate)
    {
        buffer.Clear();
        if (channels < 1 || sampleRate < 1) return;
        lock (mixing)
        {
            int count;
            float gain;
            VoiceState[] snap;
            double now = mixClock.Now;
            lock (gate)
            {
                count = voices.Length;
                snap = snapshot;
                for (int i = 0; i < count; i++) snap[i] = new VoiceState(voices[i]);
                gain = master;
            }
            int frames = buffer.Length / channels;
            for (int i = 0; i < count; i++) MixVoice(ref snap[i], buffer, frames, channels, sampleRate, gain, now);
            for (int i = 0; i < frames * channels; i++) buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
            for (int i = 0; i < count; i++) snap[i] = default; // drop clip references
        }
    }

    static void MixVoice(ref VoiceState s, Span<float> buffer, int frames, int channels, int sampleRate, float master, double now)
    {
        var voice = s.voice;
        var clip = s.clip;
        if (!s.playing || clip == null || clip.samples == 0 || s.pitch <= 0)
        {
            voice.cursorValid = false;
            return;
        }

        // Where the frame clock says the source is now, carried forward from its last frame.
        double expected = (s.position + Math.Max(0, now - s.stamp) * s.pitch) * clip.frequency;
        if (s.loop) expected %= clip.samples;
        if (!voice.cursorValid || voice.cursorClip != clip || voice.seenSeek != s.seek
            || Math.Abs(voice.cursor - expected) > MaxDrift * clip.frequency)
        {
            voice.cursor = expected;
            voice.cursorClip = clip;
            voice.seenSeek = s.seek;
            voice.cursorValid = true;
        }

        float gain = s.volume * master;
        double step = (double)clip.frequency / sampleRate * s.pitch;
        double cursor = voice.cursor;
        var data = clip.data;
        int cc = clip.channels, last = clip.samples - 1;
        bool downmix = channels == 1 && cc > 1;
        for (int f = 0; f < frames; f++)
        {
            if (cursor >= clip.samples)
            {
                if (!s.loop) break;
                cursor -= clip.samples;
            }
            int i0 = (int)cursor;
            int i1 = i0 < last ? i0 + 1 : (s.loop ? 0 : last);
            float t = (float)(cursor - i0);
            int o = f * channels;
            if (gain != 0f)
            {
                if (downmix)
                {
                    float sum = 0;
                    for (int c = 0; c < cc; c++) sum += Lerp(data[i0 * cc + c], data[i1 * cc + c], t);
                    buffer[o] += sum / cc * gain;
                }
                else
                {
                    for (int c = 0; c < channels; c++)
                    {
                        int k = c % cc;
                        buffer[o + c] += Lerp(data[i0 * cc + k], data[i1 * cc + k], t) * gain;
                    }
                }
            }
            cursor += step;
        }
        voice.cursor = cursor;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>What the mixer knows of a source: written by the frame thread under the lock; the cursor
    /// fields belong to the mixer alone.</summary>
    internal sealed class Voice
    {
        public AudioClip? clip;
        public bool playing, loop;
        public double position, stamp;
        public float pitch = 1f, volume = 1f;
        public int seek;

        public double cursor;
        public AudioClip? cursorClip;
        public int seenSeek;
        public bool cursorValid;
    }

    struct VoiceState(Voice v)
    {
        public readonly Voice voice = v;
        public readonly AudioClip? clip = v.clip;
        public readonly bool playing = v.playing, loop = v.loop;
        public readonly double position = v.position, stamp = v.stamp;
        public readonly float pitch = v.pitch, volume = v.volume;
        public readonly int seek = v.seek;
    }
}

/// <summary>The master volume of the current engine's audio.</summary>
public static class AudioListener
{
    public static float volume
    {
        get => AudioSystem.For(Engine.Current).masterVolume;
        set => AudioSystem.For(Engine.Current).masterVolume = value;
    }
}
