using Guida.Engine;
using Xunit;

namespace Guida.Tests.Players;

public class SubtitleDisplayerTests
{
    const string TwoBlocks = "1\n00:00:01,000 --> 00:00:02,000\nA\n\n2\n00:00:03,000 --> 00:00:04,000\nB\nb\n\n";

    sealed class Rig : IDisposable
    {
        public readonly TestHost Host = new();
        public readonly SubtitleDisplayer Disp;
        public readonly Text Label, Rich;
        public readonly List<string> Events = new();

        public Rig(string? subtitle, bool rich = false)
        {
            var root = Host.NewRoot();
            var node = new Node("subDisp", root);
            Label = new Node("Text", node).AddComponent<Text>();
            Rich = new Node("testoPro", node).AddComponent<Text>();
            Label.text = "previous";
            Disp = node.AddComponent<SubtitleDisplayer>();
            Disp.Text = Label;
            if (rich) Disp.testoPro = Rich;
            Disp.onSubtitleChanged.AddListener(Events.Add);
            Disp.Subtitle = subtitle == null ? null : new TextAsset("sub", subtitle);
            Disp.inizializza();
            Disp.onInizia(false);
        }

        /// <summary>Runs frames until the display's own clock reads about <paramref name="t"/>.</summary>
        public void RunTo(double t)
        {
            int target = (int)Math.Round(t * 30) + 1;
            Host.Step(target - frames);
            frames = target;
        }
        int frames;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Gaps_show_blank_and_announce_an_empty_text()
    {
        using var r = new Rig(TwoBlocks);
        r.RunTo(0.5);
        Assert.Equal("", r.Label.text); // the blank before the first block
        r.RunTo(1.5);
        Assert.Equal("A\r\n", r.Label.text);
        r.RunTo(2.5);
        Assert.Equal("", r.Label.text);
        Assert.Equal(["", "A", ""], r.Events);
        r.RunTo(3.5);
        Assert.Equal("B\r\nb\r\n", r.Label.text);
        Assert.Equal("Bb", r.Events[^1]); // line breaks removed, nothing put in their place
    }

    [Fact]
    public void Rich_label_gets_the_styling_prefix_and_the_plain_label_is_left_alone()
    {
        using var r = new Rig(TwoBlocks, rich: true);
        r.RunTo(1.5);
        Assert.Equal(43, SubtitleDisplayer.RichPrefix.Length);
        Assert.Equal("<font=\"SEGUISB SDF\"><mark color=000000099 >A\r\n", r.Rich.text);
        Assert.Equal("previous", r.Label.text);
    }

    [Fact]
    public void After_the_last_block_it_stays_shown_without_replaying_the_file()
    {
        using var r = new Rig(TwoBlocks);
        r.RunTo(5);
        int events = r.Events.Count;
        r.RunTo(9);
        Assert.Equal("B\r\nb\r\n", r.Label.text);
        Assert.Equal(events, r.Events.Count);
        Assert.Equal(1, r.Host.Log.Count("On sub inizia called!"));

        // Rewound while the clock stays past every block: the running display goes on with the
        // new parser, lands on the same last block again and announces nothing new.
        var before = r.Disp.parser;
        r.Disp.StopSub();
        Assert.NotSame(before, r.Disp.parser);
        r.Host.Step(2);
        Assert.Equal(0, r.Disp.parser!.Remaining); // the new parser was run through to the end
        Assert.Equal(["", "A", "", "Bb"], r.Events);
        Assert.Equal("B\r\nb\r\n", r.Label.text);
    }

    [Fact]
    public void Missing_file_shows_nothing_and_logs_without_flooding()
    {
        using var r = new Rig(null);
        r.RunTo(3);
        Assert.Equal("previous", r.Label.text);
        Assert.Empty(r.Events);
        Assert.True(r.Host.Log.Count("Subtitle file is null") is >= 1 and <= 2);

        // A file handed over later is picked up.
        r.Disp.Subtitle = new TextAsset("later", "1\n00:00:00 --> 00:01:00\nNow\n");
        r.Host.Step(2);
        Assert.Equal("Now\r\n", r.Label.text);
    }

    [Fact]
    public void A_second_start_leaves_one_display_task()
    {
        using var r = new Rig(TwoBlocks);
        r.RunTo(1.5);
        r.Disp.onInizia(false);
        r.Host.Step(3);
        // the new task's clock starts again at 0: the blank before the first block
        Assert.Equal("", r.Label.text);
        r.Host.Step(45);
        Assert.Equal("A\r\n", r.Label.text);
        Assert.Equal(["", "A", "", "A"], r.Events);
    }

    const string Ten = "1\n00:00:00,500 --> 00:00:02,000\nuno\n\n2\n00:00:03 --> 00:00:05\ndue\n\n3\n00:00:09 --> 00:00:12\ntre\n\n";

    [Fact]
    public void Follows_the_audio_position_freezes_with_it_and_catches_up_after_a_seek_back()
    {
        using var r = new Rig(Ten);
        var audio = r.Disp.node.AddComponent<AudioSource>();
        audio.clip = AudioClip.Create("silence", 20 * 1000, 1, 1000);
        r.Disp.audio = audio;
        r.Host.Step(2);
        Assert.Equal("", r.Label.text); // position 0: before the first block

        audio.Play();
        r.Host.Advance(1);
        Assert.Equal("uno\r\n", r.Label.text);
        audio.Pause();
        r.Host.Advance(5);
        Assert.Equal("uno\r\n", r.Label.text); // the clock stands still with the audio

        audio.time = 10;
        r.Host.Step();
        Assert.Equal("tre\r\n", r.Label.text);
        Assert.Equal(["", "uno", "due", "tre"], r.Events); // each block in between shown in turn, within one frame

        audio.time = 1;
        r.Disp.needRefresh = true;
        r.Host.Step();
        Assert.Equal("uno\r\n", r.Label.text);
    }
}
