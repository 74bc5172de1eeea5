/*
 * Loads Ogg Vorbis clips through both forms of AudioClip.LoadOgg, by path and from bytes, using
 * tone files that OggFixture provides to the whole class. Good input must give the right format,
 * length and signal. Bad input must give null and a log line instead of an exception, so those
 * tests open Log.Capture before they load.
 */
namespace Guida.Engine.Tests.Audio;

public sealed class AudioClipTests(OggFixture ogg) : IClassFixture<OggFixture>
{
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void Decodes_a_real_ogg_file_whole(bool stereo, int channels)
    {
        var path = stereo ? ogg.StereoTone : ogg.Tone;
        var clip = AudioClip.LoadOgg(path);
        Assert.NotNull(clip);
        Assert.Equal(Path.GetFileNameWithoutExtension(path), clip.name);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(3.0, clip.length, 2);
        // samples counts per channel, not in total: 3 s at 22050 is about 66,150 for mono and
        // stereo alike.
        Assert.Equal(clip.samples / 22050.0, clip.length, 5);

        // The decoded signal is the tone: 440 rising zero crossings a second.
        var samples = new float[clip.samples * channels];
        Assert.True(clip.GetData(samples, 0));
        // Only the first channel is followed. A step from below zero to zero or above happens once
        // per period, so the count per second is the pitch.
        int crossings = 0;
        for (int i = 1; i < clip.samples - 1000; i++)
            if (samples[(i - 1) * channels] < 0 && samples[i * channels] >= 0) crossings++;
        // The last 1000 samples, about 45 ms, are left out of both the count and the duration, so
        // the rate stays right.
        double seconds = (clip.samples - 1000) / 22050.0;
        Assert.InRange(crossings / seconds, 435, 445);
        // The lower bound rules out a nearly silent decode, the upper one values beyond full
        // scale.
        Assert.InRange(samples.Max(), 0.05f, 1f);
    }

    [Fact]
    public void Bytes_decode_like_the_file()
    {
        var fromFile = AudioClip.LoadOgg(ogg.Tone)!;
        var fromBytes = AudioClip.LoadOgg(File.ReadAllBytes(ogg.Tone), "narrazione")!;
        Assert.Equal("narrazione", fromBytes.name);
        Assert.Equal(fromFile.samples, fromBytes.samples);
    }

    /// <summary>
    /// The rows hold functions because this static property has no fixture instance to read from;
    /// the test passes its own ogg in.
    /// </summary>
    public static TheoryData<string, Func<OggFixture, byte[]>> Broken => new()
    {
        { "empty", _ => Array.Empty<byte>() },
        { "text", _ => "WEBVTT\n00:00 --> 00:01\nciao"u8.ToArray() },
        { "headers cut", f => File.ReadAllBytes(f.Tone)[..60] },
        { "garbage", _ => Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 >> 3)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_clip_is_null_with_a_log_line(string name, Func<OggFixture, byte[]> make)
    {
        using var log = Log.Capture();
        Assert.Null(AudioClip.LoadOgg(make(ogg), name));
        Assert.True(log.ContainsPart($"Cannot decode Ogg Vorbis clip '{name}': "), string.Join("\n", log.Texts));
    }

    [Fact]
    public void A_missing_file_is_null_with_a_log_line()
    {
        var path = Path.Combine(ogg.Folder, "assente.ogg");
        using var log = Log.Capture();
        Assert.Null(AudioClip.LoadOgg(path));
        // A missing file is reported with its full path, not with the short name a loaded clip
        // would get.
        Assert.True(log.Contains(LogLevel.Error, $"Cannot decode Ogg Vorbis clip '{path}': file not found"));
    }
}
