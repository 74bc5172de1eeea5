using System.Diagnostics;

namespace Guida.ContentKit.Media;

/// <summary>One sentence placed in a narration: where it starts and ends, in seconds.</summary>
public readonly record struct SpokenSentence(string Text, double From, double To);

/// <summary>A narration spoken by espeak-ng: the sentences are synthesised one by one, their lengths
/// read from the samples, joined with short pauses, and the whole encoded as Ogg Vorbis by ffmpeg.
/// The sentence times become the subtitle blocks, so voice and subtitles agree.</summary>
public static class Speech
{
    public const double LeadIn = 0.4, Pause = 0.45, TailOut = 0.6;

    public sealed record Result(byte[] Ogg, IReadOnlyList<SpokenSentence> Sentences, double Seconds);

    /// <summary>Speaks the sentences with the espeak-ng voice ("it", "en") and returns the Ogg file.</summary>
    public static Result Narrate(IReadOnlyList<string> sentences, string voice, string workDir, int wordsPerMinute = 150)
    {
        Directory.CreateDirectory(workDir);
        var parts = new short[sentences.Count][];
        int rate = 0;
        Parallel.For(0, sentences.Count, i =>
        {
            var wav = Path.Combine(workDir, $"s{i:D3}.wav");
            Tools.Run("espeak-ng", new[] { "-v", voice, "-s", wordsPerMinute.ToString(), "-w", wav, sentences[i] });
            var (samples, r) = Wav.ReadMono16(File.ReadAllBytes(wav));
            parts[i] = Wav.TrimSilence(samples);
            lock (parts) rate = r;
        });

        var placed = new List<SpokenSentence>();
        var all = new List<short>();
        all.AddRange(new short[(int)(LeadIn * rate)]);
        for (int i = 0; i < parts.Length; i++)
        {
            double from = all.Count / (double)rate;
            all.AddRange(parts[i]);
            placed.Add(new SpokenSentence(sentences[i], from, all.Count / (double)rate));
            all.AddRange(new short[(int)((i == parts.Length - 1 ? TailOut : Pause) * rate)]);
        }
        var joined = Path.Combine(workDir, "joined.wav");
        File.WriteAllBytes(joined, Wav.WriteMono16(all.ToArray(), rate));
        var ogg = Path.Combine(workDir, "narration.ogg");
        Tools.Run("ffmpeg", new[] { "-v", "error", "-y", "-i", joined, "-map_metadata", "-1", "-fflags", "+bitexact",
            "-flags:a", "+bitexact", "-c:a", "libvorbis", "-q:a", "3", ogg });
        return new Result(File.ReadAllBytes(ogg), placed, all.Count / (double)rate);
    }
}

/// <summary>The little of the WAV format espeak-ng writes and ffmpeg reads: 16-bit PCM.</summary>
public static class Wav
{
    public static (short[] Samples, int Rate) ReadMono16(byte[] b)
    {
        if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[8] != 'W') throw new InvalidDataException("not a WAV file");
        int pos = 12, rate = 0, channels = 1;
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int size = BitConverter.ToInt32(b, pos + 4);
            if (id == "fmt ") { channels = BitConverter.ToInt16(b, pos + 10); rate = BitConverter.ToInt32(b, pos + 12); }
            if (id == "data")
            {
                // espeak-ng writes a size that can exceed what follows when it writes to a file it streams.
                int len = Math.Min(size < 0 ? int.MaxValue : size, b.Length - pos - 8);
                var s = new short[len / 2 / channels];
                for (int i = 0; i < s.Length; i++) s[i] = BitConverter.ToInt16(b, pos + 8 + i * 2 * channels);
                return (s, rate);
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("WAV file without data");
    }

    /// <summary>Drops the quiet start and end the synthesiser leaves around a sentence.</summary>
    public static short[] TrimSilence(short[] s, short threshold = 300)
    {
        int a = 0, b = s.Length - 1;
        while (a < s.Length && Math.Abs((int)s[a]) < threshold) a++;
        while (b > a && Math.Abs((int)s[b]) < threshold) b--;
        if (a >= b) return s;
        return s[a..(b + 1)];
    }

    public static byte[] WriteMono16(short[] samples, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var v in samples) w.Write(v);
        w.Flush();
        return ms.ToArray();
    }
}

/// <summary>Runs the external tools (espeak-ng, ffmpeg) and turns a failure into a clear error.</summary>
public static class Tools
{
    public static void Run(string program, IEnumerable<string> args, byte[]? stdin = null, Action<Stream>? feed = null)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = stdin != null || feed != null, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start"); }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{program} is not installed ({e.Message}); install it with apt-get install {(program == "espeak-ng" ? "espeak-ng" : "ffmpeg")}");
        }
        using (p)
        {
            var err = p.StandardError.ReadToEndAsync();
            var outp = p.StandardOutput.ReadToEndAsync();
            if (stdin != null) { p.StandardInput.BaseStream.Write(stdin); p.StandardInput.Close(); }
            if (feed != null) { feed(p.StandardInput.BaseStream); p.StandardInput.Close(); }
            p.WaitForExit();
            if (p.ExitCode != 0)
                throw new InvalidOperationException($"{program} failed ({p.ExitCode}): {err.Result.Trim()}");
        }
    }
}
