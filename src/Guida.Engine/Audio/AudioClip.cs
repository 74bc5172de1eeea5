using NVorbis;

namespace Guida.Engine;

/// <summary>A sound decoded whole into memory: interleaved float samples, -1 to 1.</summary>
public sealed class AudioClip
{
    public string name;
    public readonly int channels;
    /// <summary>Sample frames per second.</summary>
    public readonly int frequency;
    /// <summary>Sample frames (one value per channel each).</summary>
    public readonly int samples;
    internal readonly float[] data;

    /// <summary>Seconds.</summary>
    public float length => (float)lengthExact;
    internal readonly double lengthExact;

    AudioClip(string name, int channels, int frequency, float[] data, int samples)
    {
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        this.data = data;
        this.samples = samples;
        lengthExact = frequency > 0 ? (double)samples / frequency : 0;
    }

    /// <summary>A clip from samples in memory (generated sounds, the sound track of a video).
    /// <paramref name="interleaved"/> holds samples × channels values; null gives silence.</summary>
    public static AudioClip Create(string name, int samples, int channels, int frequency, float[]? interleaved = null)
    {
        if (samples < 0 || channels < 1 || frequency < 1) throw new ArgumentOutOfRangeException(nameof(samples), "a clip needs samples ≥ 0, channels ≥ 1 and a frequency ≥ 1");
        var data = new float[(long)samples * channels];
        if (interleaved != null) Array.Copy(interleaved, data, Math.Min(interleaved.Length, data.Length));
        return new AudioClip(name, channels, frequency, data, samples);
    }

    /// <summary>Copies samples from frame <paramref name="offsetSamples"/> into <paramref name="destination"/>
    /// (interleaved); false when the offset is outside the clip.</summary>
    public bool GetData(float[] destination, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > samples) return false;
        long start = (long)offsetSamples * channels;
        int n = (int)Math.Min(destination.Length, data.Length - start);
        Array.Copy(data, start, destination, 0, n);
        return true;
    }

    /// <summary>Decodes an Ogg Vorbis file. Null, and the error "Cannot decode Ogg Vorbis clip '…': …" in the
    /// log, when it cannot be read or decoded. The clip is named after the file without its extension.</summary>
    public static AudioClip? LoadOgg(string path)
    {
        FileStream file;
        try { file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var why = e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : e.Message;
            Log.Error($"Cannot decode Ogg Vorbis clip '{path}': {why}");
            return null;
        }
        using (file) return Decode(file, Path.GetFileNameWithoutExtension(path), path);
    }

    /// <summary>Decodes Ogg Vorbis bytes (a downloaded or packaged file).</summary>
    public static AudioClip? LoadOgg(byte[] bytes, string name)
    {
        if (bytes == null || bytes.Length == 0)
        {
            Log.Error($"Cannot decode Ogg Vorbis clip '{name}': no data");
            return null;
        }
        using var stream = new MemoryStream(bytes, writable: false);
        return Decode(stream, name, name);
    }

    static AudioClip? Decode(Stream stream, string name, string shownAs)
    {
        try
        {
            using var reader = new VorbisReader(stream, closeOnDispose: false);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels < 1 || rate < 1) throw new InvalidDataException("no audio stream");
            // The announced length is read from the last page; trust it for the first allocation only.
            long announced = Math.Max(0, reader.TotalSamples);
            long capacity = Math.Clamp(announced * channels, channels * 4096L, Array.MaxLength);
            var data = new float[capacity - capacity % channels];
            long filled = 0;
            while (true)
            {
                if (filled == data.Length)
                {
                    long grown = Math.Min((long)data.Length * 2, Array.MaxLength);
                    grown -= grown % channels;
                    if (grown <= data.Length) throw new InvalidDataException("the clip is too long to keep in memory");
                    Array.Resize(ref data, (int)grown);
                }
                int n = reader.ReadSamples(data, (int)filled, (int)Math.Min(data.Length - filled, 1 << 20));
                if (n <= 0) break;
                filled += n;
            }
            filled -= filled % channels;
            if (filled == 0) throw new InvalidDataException("no samples");
            if (filled != data.Length) Array.Resize(ref data, (int)filled);
            return new AudioClip(name, channels, rate, data, (int)(filled / channels));
        }
        catch (Exception e)
        {
            Log.Error($"Cannot decode Ogg Vorbis clip '{shownAs}': {e.Message}");
            return null;
        }
    }

    public override string ToString() => $"{name} ({length:0.###} s, {channels} ch, {frequency} Hz)";
}
