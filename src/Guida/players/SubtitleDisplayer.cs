using System.Collections;
using Guida.Engine;

namespace Guida;

/// <summary>
/// Shows the block of a timed text file that is current at the clock's time, and announces each
/// change. The clock is the audio source's position when one is set, else the scaled time since
/// the display started. After a jump of the clock the display runs through every block in between
/// within the same frame, so the frame always ends on the block current at the clock.
/// </summary>
public sealed class SubtitleDisplayer : Component
{
    /// <summary>Rich-text styling put before the text on <see cref="testoPro"/>.</summary>
    public const string RichPrefix = "<font=\"SEGUISB SDF\"><mark color=000000099 >";

    public bool needRefresh;
    public TextAsset? Subtitle;
    public Text? Text;
    public AudioSource? audio;
    public bool pausa;
    public SRTParser? parser;
    public MyEvent4 onSubtitleChanged = new();
    public Text? testoPro;

    // The file the current parser was built from: a display told about a new file without
    // a rebuild request still picks it up.
    TextAsset? parsedFrom;

    /// <summary>The block on show (identity matters: Blank is one block), null before the first.</summary>
    public SubtitleBlock? Shown { get; private set; }

    public void inizializza() => Rebuild();

    /// <summary>Back to the file's start; a running display goes on with the new parser.</summary>
    public void StopSub() => Rebuild();

    public void onInizia(bool forceUseH)
    {
        Log.Info("On sub inizia called!");
        StopAllCoroutines();
        StartCoroutine(Begin());
    }

    void Rebuild()
    {
        // The same text gives the same blocks: restart over them instead of parsing again.
        parser = parser != null && parsedFrom != null && ReferenceEquals(parsedFrom, Subtitle)
            ? parser.Restarted()
            : new SRTParser(Subtitle?.text);
        parsedFrom = Subtitle;
    }

    public IEnumerator Begin()
    {
        yield return null;
        needRefresh = false;
        if (parser == null) Rebuild();
        float startTime = Time.time;
        Shown = null;
        while (true)
        {
            if (needRefresh)
            {
                needRefresh = false;
                Rebuild();
            }
            float t = audio != null ? audio.time : Time.time - startTime;
            var block = parser!.GetForTime(t);
            if (block == null)
            {
                // Every block has ended. The last one stays on show; the parser is rebuilt only
                // when the clock has gone back before the latest end (or the file changed), so a
                // clock running on past the end costs one lookup per frame, not a pass over the file.
                yield return null;
                if (needRefresh) continue;
                float now = audio != null ? audio.time : Time.time - startTime;
                if (!ReferenceEquals(parsedFrom, Subtitle) || now < parser.LatestEnd) Rebuild();
                continue;
            }
            if (ReferenceEquals(block, Shown))
            {
                yield return null;
                continue;
            }
            Shown = block;
            if (testoPro != null) testoPro.text = RichPrefix + block.Text;
            else if (Text != null) Text.text = block.Text;
            onSubtitleChanged?.Invoke(StripLineBreaks(block.Text));
        }
    }

    static string StripLineBreaks(string s) =>
        s.IndexOfAny(['\r', '\n']) < 0 ? s : s.Replace("\r", "").Replace("\n", "");
}
