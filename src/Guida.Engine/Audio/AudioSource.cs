namespace Guida.Engine;

/// <summary>
/// Plays one clip. <see cref="time"/> is the position in seconds: it advances by the frame's real time ×
/// <see cref="pitch"/>; at the end of the clip the source stops and <see cref="time"/> returns to 0
/// (with <see cref="loop"/> it wraps instead). Pausing holds the position; disabling the component stops it.
/// </summary>
public sealed class AudioSource : Component
{
    internal readonly AudioSystem.Voice voice = new();
    AudioSystem? system;
    AudioClip? currentClip;
    double position;
    float pitchValue = 1f, volumeValue = 1f;
    bool playing, paused, looping, muted;
    internal int seekCount;

    /// <summary>Starts playing when the component is enabled (off by default: the players start on request).</summary>
    public bool playOnAwake;

    public AudioClip? clip
    {
        get => currentClip;
        set
        {
            if (currentClip == value) return;
            currentClip = value;
            playing = paused = false;
            position = 0;
            Changed(seek: true);
        }
    }

    public bool isPlaying => playing;

    /// <summary>Position in seconds, 0 to the clip's length. Setting it moves a playing or paused source there.</summary>
    public float time
    {
        get => (float)position;
        set
        {
            if (float.IsNaN(value)) return;
            double length = currentClip?.lengthExact ?? 0;
            position = Math.Clamp((double)value, 0, length);
            Changed(seek: true);
        }
    }

    /// <summary>Position in sample frames of the clip.</summary>
    public int timeSamples
    {
        get => currentClip == null ? 0 : (int)Math.Min(position * currentClip.frequency, currentClip.samples);
        set
        {
            if (currentClip == null) return;
            position = Math.Clamp(value, 0, currentClip.samples) / (double)currentClip.frequency;
            Changed(seek: true);
        }
    }

    internal double exactTime => position;

    /// <summary>Playback speed, also the rate at which <see cref="time"/> advances; 0 to 3.</summary>
    public float pitch
    {
        get => pitchValue;
        set { if (!float.IsNaN(value)) { pitchValue = Math.Clamp(value, 0f, 3f); Changed(seek: false); } }
    }

    /// <summary>0 to 1.</summary>
    public float volume
    {
        get => volumeValue;
        set { if (!float.IsNaN(value)) { volumeValue = Math.Clamp(value, 0f, 1f); Changed(seek: false); } }
    }

    public bool loop
    {
        get => looping;
        set { looping = value; Changed(seek: false); }
    }

    public bool mute
    {
        get => muted;
        set { muted = value; Changed(seek: false); }
    }

    /// <summary>Plays from the current position (from 0 after <see cref="Stop"/> or the end of the clip).</summary>
    public void Play()
    {
        if (currentClip == null)
        {
            Log.Warning($"AudioSource '{SafeName}' has no clip to play");
            return;
        }
        if (position >= currentClip.lengthExact) position = 0;
        playing = true;
        paused = false;
        Changed(seek: true);
    }

    public void Pause()
    {
        if (!playing) return;
        playing = false;
        paused = true;
        Changed(seek: false);
    }

    public void UnPause()
    {
        if (!paused) return;
        Play();
    }

    public void Stop()
    {
        playing = paused = false;
        position = 0;
        Changed(seek: true);
    }

    internal void AdvanceBy(double seconds)
    {
        if (!playing || currentClip == null) return;
        position += seconds * pitchValue;
        double length = currentClip.lengthExact;
        if (position < length) return;
        if (looping && length > 0) position %= length;
        else
        {
            playing = paused = false;
            position = 0;
            seekCount++;
        }
    }

    public override void OnEnable()
    {
        system = AudioSystem.For(node.engine);
        system.Register(this);
        if (playOnAwake && currentClip != null) Play();
    }

    public override void OnDisable()
    {
        Stop();
        system?.Unregister(this);
    }

    public override void OnDestroy()
    {
        system?.Unregister(this);
        system = null;
    }

    void Changed(bool seek)
    {
        if (seek) seekCount++;
        system?.Publish(this);
    }

    string SafeName => system != null ? name : "(detached)";
}
