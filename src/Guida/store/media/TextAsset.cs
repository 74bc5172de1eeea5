namespace Guida;

/// <summary>A text file loaded for a player (subtitles, image timelines), named after the file.</summary>
public sealed class TextAsset
{
    public string name;
    public readonly string text;

    public TextAsset(string name, string text)
    {
        this.name = name ?? "";
        this.text = text ?? "";
    }

    public override string ToString() => text;
}
