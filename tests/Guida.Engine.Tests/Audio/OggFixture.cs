using System.Diagnostics;

namespace Guida.Engine.Tests.Audio;

/// <summary>Real Ogg Vorbis files made with ffmpeg (one of the programs ./guida installs) in a temporary folder.</summary>
public sealed class OggFixture : IDisposable
{
    public readonly string Folder = Directory.CreateTempSubdirectory("guida-ogg-").FullName;
    /// <summary>3 s of a 440 Hz sine, mono, 22 050 Hz.</summary>
    public readonly string Tone;
    /// <summary>The same tone in stereo.</summary>
    public readonly string StereoTone;

    /// <summary>20 s of pink noise, stereo, 44 100 Hz: long enough to be decoded in parallel parts.</summary>
    public readonly string Noise;

    public OggFixture()
    {
        Tone = Make("tone.ogg", 1, "sine=frequency=440:sample_rate=22050:duration=3");
        StereoTone = Make("tone stereo.ogg", 2, "sine=frequency=440:sample_rate=22050:duration=3");
        Noise = Make("noise.ogg", 2, "anoisesrc=color=pink:amplitude=0.3:sample_rate=44100:duration=20");
    }

    string Make(string name, int channels, string source)
    {
        var path = Path.Combine(Folder, name);
        var p = Process.Start(new ProcessStartInfo("ffmpeg",
            new[] { "-v", "error", "-y", "-f", "lavfi", "-i", source,
                    "-ac", channels.ToString(), "-c:a", "libvorbis", "-q:a", "0", path })
        { RedirectStandardError = true })!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(path)) throw new InvalidOperationException("ffmpeg could not make the test clip: " + err);
        return path;
    }

    public void Dispose() => Directory.Delete(Folder, true);
}
