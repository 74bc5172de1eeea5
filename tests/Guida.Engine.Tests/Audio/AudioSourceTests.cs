/*
 * Checks how an AudioSource keeps its playback position, by starting a clip, moving a TestHost on
 * by a set number of seconds and reading time. xUnit builds a new instance of the class for each
 * test, so each has its own host, disposed afterwards, while the Ogg files are shared. The clip
 * lasts about 3 s, and the steps are chosen to end before or beyond that point on purpose.
 */
namespace Guida.Engine.Tests.Audio;

public sealed class AudioSourceTests(OggFixture ogg) : IClassFixture<OggFixture>, IDisposable
{
    readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Without an argument the source gets the 3 s tone; it does not start until a test calls Play.
    /// </summary>
    AudioSource Source(AudioClip? clip = null)
    {
        var s = host.NewRoot("Player").AddComponent<AudioSource>();
        s.clip = clip ?? AudioClip.LoadOgg(ogg.Tone)!;
        return s;
    }

    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(2f, 2.0)]
    [InlineData(0.5f, 0.5)]
    [InlineData(1.25f, 1.25)]
    public void Position_advances_at_the_pitch_rate(float pitch, double expected)
    {
        var s = Source();
        s.pitch = pitch;
        s.Play();
        // Position grows by seconds × pitch; even at pitch 2 it reaches only 2.0, short of the
        // clip's end.
        host.Advance(1.0);
        Assert.True(s.isPlaying);
        Assert.Equal(expected, s.time, 4);
    }

    [Fact]
    public void Position_follows_real_time_not_the_time_scale()
    {
        var s = Source();
        // If the position followed scaled time, one second would read as 2.0.
        Time.timeScale = 2f;
        s.Play();
        host.Advance(1.0);
        Assert.Equal(1.0, s.time, 4);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_continues()
    {
        var s = Source();
        s.pitch = 2f;
        s.Play();
        host.Advance(0.5);
        s.Pause();
        Assert.False(s.isPlaying);
        host.Advance(1.0);
        // 0.5 s at pitch 2 gave 1.0, and the paused second adds nothing; the next 0.5 s brings it
        // to 2.0.
        Assert.Equal(1.0, s.time, 4);
        s.UnPause();
        host.Advance(0.5);
        Assert.True(s.isPlaying);
        Assert.Equal(2.0, s.time, 4);
    }

    [Fact]
    public void The_end_stops_the_source_at_zero()
    {
        var s = Source();
        s.pitch = 2f;
        s.Play();
        host.Advance(1.0);
        Assert.Equal(2.0, s.time, 4);
        host.Advance(0.6); // 3.2 s of a 3 s clip
        Assert.False(s.isPlaying);
        // A finished source rewinds instead of resting at the clip's length, which is why a later
        // Play starts over.
        Assert.Equal(0f, s.time);
        host.Advance(1.0);
        Assert.Equal(0f, s.time);
        s.Play(); // plays again from the start
        host.Advance(0.5);
        Assert.Equal(1.0, s.time, 4);
    }

    [Fact]
    public void A_looping_source_wraps()
    {
        var s = Source();
        s.loop = true;
        // A position set before Play is where playback begins: 2.5 + 1.0 passes the end at 3.0 and
        // wraps to 0.5.
        s.time = 2.5f;
        s.Play();
        host.Advance(1.0);
        Assert.True(s.isPlaying);
        Assert.Equal(0.5, s.time, 3);
    }

    [Fact]
    public void Seeking_and_stopping()
    {
        var s = Source();
        // Seeking clamps to the clip: 99 becomes its length and -1 becomes 0.
        s.time = 99f;
        Assert.Equal(s.clip!.length, s.time);
        s.time = -1f;
        Assert.Equal(0f, s.time);
        s.time = 1.5f;
        s.Play();
        host.Advance(0.5);
        Assert.Equal(2.0, s.time, 4);
        // Stop rewinds, whereas Pause keeps the position.
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        host.Advance(0.5);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Disabling_stops_and_destroying_unregisters()
    {
        var s = Source();
        var audio = AudioSystem.For(host.Engine);
        s.Play();
        host.Advance(0.5);
        // Disabling takes effect at once, with no step between: playback ends, the position
        // returns to 0 and the source leaves the system's count.
        s.enabled = false;
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        Assert.Equal(0, audio.sourceCount);
        s.enabled = true;
        Assert.Equal(1, audio.sourceCount);
        s.node.Destroy();
        // After Destroy the count is read only once a step has run, by which time the source must
        // be gone.
        host.Step();
        Assert.Equal(0, audio.sourceCount);
    }
}
