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
        try
        {
            using var probe = OpenFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var why = e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : e.Message;
            Log.Error($"Cannot decode Ogg Vorbis clip '{path}': {why}");
            return null;
        }
        return Decode(() => OpenFile(path), Path.GetFileNameWithoutExtension(path), path);
    }

    /// <summary>Decodes Ogg Vorbis bytes (a downloaded or packaged file).</summary>
    public static AudioClip? LoadOgg(byte[] bytes, string name)
    {
        if (bytes == null || bytes.Length == 0)
        {
            Log.Error($"Cannot decode Ogg Vorbis clip '{name}': no data");
            return null;
        }
        return Decode(() => new MemoryStream(bytes, writable: false), name, name);
    }

    static FileStream OpenFile(string path) => new(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);

    // No real Vorbis stream carries more decoded values per byte than this; a larger announced length is
    // not trusted for allocating up front (a hostile file could claim billions of samples).
    const long MaxValuesPerByte = 64;
    // Decoded in one pass from the start: the decoder's seeking can loop forever on some valid files
    // (seen on a generated narration), so clips are never split into parts decoded from seek points.
    static AudioClip? Decode(Func<Stream> open, string name, string shownAs)
    {
        try
        {
            using var stream = open();
            long streamBytes = stream.Length;
            using var reader = new VorbisReader(stream, closeOnDispose: false);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels < 1 || rate < 1) throw new InvalidDataException("no audio stream");
            long announced = Math.Max(0, reader.TotalSamples);
            bool plausible = announced > 0 && announced * channels <= Math.Min(Array.MaxLength, streamBytes * MaxValuesPerByte + (1 << 20));
            long capacity = plausible ? announced * channels : Math.Min(streamBytes * 16 + 4096L * channels, Array.MaxLength);
            var data = new float[Math.Max(channels, capacity - capacity % channels)];
            long filled = ReadToEnd(reader, ref data, 0, channels);
            return Finish(name, channels, rate, data, filled);
        }
        catch (Exception e)
        {
            Log.Error($"Cannot decode Ogg Vorbis clip '{shownAs}': {e.Message}");
            return null;
        }
    }

    // Reads from the reader's position to the end of the stream into data from `filled`, growing it as needed.
    static long ReadToEnd(VorbisReader reader, ref float[] data, long filled, int channels)
    {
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
            if (n <= 0) return filled;
            filled += n;
        }
    }

    static AudioClip Finish(string name, int channels, int rate, float[] data, long filled)
    {
        filled -= filled % channels;
        if (filled == 0) throw new InvalidDataException("no samples");
        if (filled != data.Length) Array.Resize(ref data, (int)filled);
        return new AudioClip(name, channels, rate, data, (int)(filled / channels));
    }

    public override string ToString() => $"{name} ({length:0.###} s, {channels} ch, {frequency} Hz)";
}
