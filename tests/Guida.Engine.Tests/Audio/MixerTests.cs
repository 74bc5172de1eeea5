/*
 * Checks the audio mixer by calling Mix directly on buffers and comparing samples with numbers
 * worked out by hand. The constructor takes the AudioSystem of a fresh TestHost and gives it a
 * manual clock, so there are two times a test can move: mixClock for the mixer, and the host's
 * frame clock through Advance. Play starts a source on a clip from Ramp, whose samples reveal the
 * cursor position, or from Constant, where the position does not matter. One test mixes on a
 * second thread while the main thread changes the sources, and the last one counts allocated
 * bytes.
 */
namespace Guida.Engine.Tests.Audio;

public sealed class MixerTests : IDisposable
{
    const int Rate = 8000;
    readonly TestHost host = new();
    readonly ManualClock mixClock = new();
    readonly AudioSystem audio;

    public MixerTests()
    {
        audio = AudioSystem.For(host.Engine);
        // Replaced before a source plays, so mixer time moves just when a test calls Advance and
        // results do not depend on the machine's speed.
        audio.mixClock = mixClock;
    }

    public void Dispose() => host.Dispose();

    // A clip whose sample at frame i is i / 100000 on channel 0 (and three times that on channel 1): the
    // value read back tells the position.
    static AudioClip Ramp(int channels, int frames = Rate * 4)
    {
        var d = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) d[i * channels + c] = (1 + 2 * c) * i / 100000f;
        return AudioClip.Create("ramp", frames, channels, Rate, d);
    }

    /// <summary>
    /// One second of a flat value: whatever frame is read, the sample is the same, so sums and
    /// volumes can be checked exactly.
    /// </summary>
    static AudioClip Constant(float value) => AudioClip.Create("dc", Rate, 1, Rate, Enumerable.Repeat(value, Rate).ToArray());

    AudioSource Play(AudioClip clip, float pitch = 1f, float volume = 1f)
    {
        var s = host.NewRoot("S").AddComponent<AudioSource>();
        s.clip = clip;
        s.pitch = pitch;
        s.volume = volume;
        s.Play();
        return s;
    }

    [Theory]
    [InlineData(1f, 16000, 0.5)]  // output at twice the clip rate: half a clip frame per output frame
    [InlineData(2f, 16000, 1.0)]
    [InlineData(1f, 4000, 2.0)]
    [InlineData(1.5f, 8000, 1.5)]
    public void Resamples_by_clip_rate_and_pitch(float pitch, int outRate, double framesPerOutput)
    {
        // The step is pitch * clip rate / output rate, for example 1 * 8000 / 16000 = 0.5. Output
        // frame 3 then lies at clip frame 1.5 and must read 0.000015, between its two neighbours.
        // The largest step, 2, reaches frame 798 of 32000, so the clip cannot end inside the
        // buffer.
        Play(Ramp(1), pitch);
        var buffer = new float[400];
        audio.Mix(buffer, 1, outRate);
        for (int k = 0; k < buffer.Length; k++)
            Assert.Equal(k * framesPerOutput / 100000, buffer[k], 6);
    }

    [Fact]
    public void Channels_are_duplicated_or_mixed_down()
    {
        var mono = Play(Ramp(1));
        var stereo = new float[200];
        audio.Mix(stereo, 2, Rate);
        for (int k = 0; k < 100; k++)
        {
            Assert.Equal(k / 100000f, stereo[2 * k], 6);
            Assert.Equal(k / 100000f, stereo[2 * k + 1], 6);
        }

        // Sources add up, so the mono one has to be silent before the stereo clip is measured.
        mono.Stop();
        var two = Play(Ramp(2));
        audio.Mix(stereo, 2, Rate);
        for (int k = 0; k < 100; k++)
        {
            Assert.Equal(k / 100000f, stereo[2 * k], 6);
            Assert.Equal(3 * k / 100000f, stereo[2 * k + 1], 6);
        }

        // Rewinds, as the mix above has already moved the cursor on by 100 frames.
        two.time = 0f;
        var down = new float[100];
        audio.Mix(down, 1, Rate);
        for (int k = 0; k < 100; k++) Assert.Equal(2 * k / 100000f, down[k], 6); // (x + 3x) / 2
    }

    [Fact]
    public void Sources_add_up_with_volume_and_master_volume()
    {
        Play(Constant(0.25f), volume: 0.5f);
        Play(Constant(0.5f));
        AudioListener.volume = 0.5f;
        var buffer = new float[64];
        audio.Mix(buffer, 1, Rate);
        // (0.125 + 0.5) * 0.5 = 0.3125: source volumes apply before the sum, the listener's volume
        // to all of it.
        Assert.All(buffer, v => Assert.Equal((0.25f * 0.5f + 0.5f) * 0.5f, v, 6));

        AudioListener.volume = 1f;
        // The sum is now 0.125 + 0.5 + 0.9 = 1.525, which must be held at 1.
        Play(Constant(0.9f));
        audio.Mix(buffer, 1, Rate);
        Assert.All(buffer, v => Assert.Equal(1f, v)); // clipped
    }

    [Fact]
    public void Paused_and_stopped_sources_are_silent()
    {
        var s = Play(Constant(0.5f));
        s.Pause();
        var buffer = new float[32];
        audio.Mix(buffer, 1, Rate);
        Assert.All(buffer, v => Assert.Equal(0f, v));
        s.UnPause();
        audio.Mix(buffer, 1, Rate);
        Assert.All(buffer, v => Assert.Equal(0.5f, v));
        s.Stop();
        audio.Mix(buffer, 1, Rate);
        Assert.All(buffer, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Cursor_runs_on_and_resynchronises_after_a_seek_or_a_large_drift()
    {
        var s = Play(Ramp(1));
        var buffer = new float[800]; // 0.1 s
        audio.Mix(buffer, 1, Rate);
        mixClock.Advance(0.1);
        audio.Mix(buffer, 1, Rate);
        Assert.Equal(800 / 100000f, buffer[0], 6); // continues where the last buffer ended

        // A small disagreement with the frame clock (0.1 s) is not corrected: no audible jump.
        mixClock.Advance(0.1);
        host.Advance(0.1);
        audio.Mix(buffer, 1, Rate);
        Assert.Equal(1600 / 100000f, buffer[0], 6);

        s.time = 2f; // a seek is followed at once
        audio.Mix(buffer, 1, Rate);
        Assert.Equal(2 * Rate / 100000f, buffer[0], 6);

        // The frame clock moves 1 s further while the mixer's time stands still: more than 0.2 s apart.
        mixClock.Advance(0.1);
        host.Advance(1.0);
        audio.Mix(buffer, 1, Rate);
        // The frame clock gained 1.0 s and the mix clock 0.1 s, so the cursor jumps to the
        // source's time. Four decimals allow an error of a few frames, as one frame is 0.00001.
        Assert.Equal((s.time + 0.0) * Rate / 100000f, buffer[0], 4);
    }

    [Fact]
    public void Mixing_on_another_thread_while_sources_change_is_safe()
    {
        var clips = new[] { Ramp(1), Ramp(2), Constant(0.3f) };
        Exception? failure = null;
        bool outOfRange = false;
        using var stop = new CancellationTokenSource();
        var output = new Thread(() =>
        {
            var buffer = new float[512];
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    audio.Mix(buffer, 2, 44100);
                    // NaN fails both comparisons, so it needs its own test.
                    foreach (var v in buffer) if (v is < -1f or > 1f || float.IsNaN(v)) outOfRange = true;
                }
            }
            catch (Exception e) { failure = e; }
        });
        output.Start();
        var live = new List<AudioSource>();
        for (int i = 0; i < 300; i++)
        {
            var s = host.NewRoot("S" + i).AddComponent<AudioSource>();
            s.clip = clips[i % 3];
            s.loop = i % 2 == 0;
            s.Play();
            live.Add(s);
            if (i % 3 == 0) live[live.Count / 2].time = 1.5f;
            if (i % 5 == 0) { live[0].node.Destroy(); live.RemoveAt(0); }
            // The count check matters at i = 0, where the line above has just removed the sole
            // source.
            if (i % 7 == 0 && live.Count > 0) live[^1].clip = clips[(i + 1) % 3];
            host.Step();
        }
        stop.Cancel();
        // Joined before the asserts, so the thread can no longer write failure or outOfRange while
        // they are read.
        output.Join();
        Assert.Null(failure);
        Assert.False(outOfRange);
    }

    [Fact]
    public void Mixing_allocates_nothing()
    {
        Play(Ramp(2), 1.3f);
        Play(Constant(0.1f), 0.7f);
        var buffer = new float[1024];
        // One mix before counting keeps first-use allocations out of the measured loop.
        audio.Mix(buffer, 2, 48000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // 1024 samples on 2 channels are 512 frames, so the clock moves by exactly the time
            // one buffer lasts.
            mixClock.Advance(512 / 48000.0);
            audio.Mix(buffer, 2, 48000);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
