namespace Guida.Engine.Tests;

public class InputFieldTests
{
    static (TestHost host, InputField field, List<string> submitted, List<string> ended) Make(ContentType type = ContentType.Standard, int limit = 0, LineType lines = LineType.SingleLine)
    {
        var host = new TestHost();
        InputField? f = null;
        host.LoadScene("S", root =>
        {
            var n = new Node("Field", root);
            n.rect.SetRect(100, 100, 800, 120);
            n.AddComponent<Image>();
            f = n.AddComponent<InputField>();
            f.contentType = type;
            f.characterLimit = limit;
            f.lineType = lines;
            var label = new Node("Label", n);
            label.rect.Stretch();
            f.textComponent = label.AddComponent<Text>();
            var other = new Node("Elsewhere", root);
            other.rect.SetRect(100, 600, 200, 200);
            other.AddComponent<Image>();
        });
        var submitted = new List<string>();
        var ended = new List<string>();
        f!.onSubmit.AddListener(submitted.Add);
        f.onEndEdit.AddListener(ended.Add);
        return (host, f, submitted, ended);
    }

    [Theory]
    [InlineData(ContentType.Standard, 0, "Ciao, mondo!", "Ciao, mondo!")]
    [InlineData(ContentType.IntegerNumber, 0, "-12a3-4", "-1234")]
    [InlineData(ContentType.DecimalNumber, 0, "3.1.4x", "3.14")]
    [InlineData(ContentType.EmailAddress, 0, "a b@c@d..e", "ab@cd.e")]
    [InlineData(ContentType.Standard, 5, "abcdefgh", "abcde")]
    [InlineData(ContentType.Password, 0, "segreto", "segreto")]
    public void TypingKeepsWhatTheContentTypeAndLimitAccept(ContentType type, int limit, string typed, string expected)
    {
        var (host, field, _, _) = Make(type, limit);
        using var _h = host;
        host.Type("Field", typed);
        Assert.Equal(expected, host.TextOf("Field"));
        var shown = host.Get<Text>("Label").text;
        Assert.Equal(type == ContentType.Password ? new string('*', expected.Length) : expected, shown);
    }

    [Fact]
    public void CaretKeysEditInPlace()
    {
        var (host, field, _, _) = Make();
        using var _h = host;
        host.Type("Field", "abcd");
        host.Key(KeyCode.LeftArrow);
        host.Key(KeyCode.LeftArrow);
        host.Key(KeyCode.Backspace);   // a|cd
        Assert.Equal("acd", field.text);
        host.Key(KeyCode.Delete);      // a|d
        host.Key(KeyCode.Home);
        host.Feed.TypeText("X");
        host.Step();
        host.Key(KeyCode.End);
        host.Feed.TypeText("Y");
        host.Step();
        Assert.Equal("XadY", field.text);
        host.Key(KeyCode.LeftArrow, KeyCode.LeftShift); // select "Y"
        host.Key(KeyCode.LeftArrow, KeyCode.LeftShift); // and "d"
        host.Feed.TypeText("Z");
        host.Step();
        Assert.Equal("XaZ", field.text);
        Assert.Equal(3, field.caretPosition);
    }

    [Fact]
    public void ClipboardCutCopyPasteAndPasswordsAreNotCopied()
    {
        var (host, field, _, _) = Make();
        using var _h = host;
        host.Type("Field", "hello");
        host.Key(KeyCode.A, KeyCode.LeftControl);
        host.Key(KeyCode.X, KeyCode.LeftControl);
        Assert.Equal("", field.text);
        Assert.Equal("hello", Clipboard.text);
        host.Key(KeyCode.V, KeyCode.LeftControl);
        host.Key(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("hellohello", field.text);

        field.contentType = ContentType.Password;
        Clipboard.text = "untouched";
        host.Key(KeyCode.A, KeyCode.LeftControl);
        host.Key(KeyCode.C, KeyCode.LeftControl);
        Assert.Equal("untouched", Clipboard.text);
    }

    [Fact]
    public void EnterSubmitsEscapeRestoresAndClickingElsewhereEnds()
    {
        var (host, field, submitted, ended) = Make();
        using var _h = host;
        host.Type("Field", "uno");
        host.Key(KeyCode.Return);
        Assert.Equal(new[] { "uno" }, submitted);
        Assert.Equal(new[] { "uno" }, ended);
        Assert.False(field.isFocused);

        host.Type("Field", "due"); // focus selects all, typing replaces
        Assert.Equal("due", field.text);
        host.Key(KeyCode.Escape);
        Assert.Equal("uno", field.text);
        Assert.True(field.wasCanceled);

        host.Type("Field", "tre");
        host.Click("Elsewhere");
        Assert.False(field.isFocused);
        Assert.Equal("tre", ended[^1]);
        host.Feed.TypeText("ignored");
        host.Step();
        Assert.Equal("tre", field.text);
    }

    [Fact]
    public void MultiLineFieldsTakeNewlines()
    {
        var (host, field, submitted, _) = Make(lines: LineType.MultiLineNewline);
        using var _h = host;
        host.Type("Field", "a\nb");
        host.Key(KeyCode.Return);
        Assert.Equal("a\nb\n", field.text);
        Assert.Empty(submitted);
    }

    [Fact]
    public void TabMovesToTheNextFieldAndASecondClickPlacesTheCaret()
    {
        var (host, field, _, ended) = Make();
        using var _h = host;
        InputField? second = null;
        var n = new Node("Second", host.Engine.Scenes.activeSceneRoot);
        n.rect.SetRect(100, 300, 800, 120);
        second = n.AddComponent<InputField>();
        host.Type("Field", "abcdef");
        host.Key(KeyCode.Tab);
        Assert.True(second.isFocused);
        Assert.Equal(new[] { "abcdef" }, ended);
        host.Key(KeyCode.Tab, KeyCode.LeftShift);
        Assert.True(field.isFocused);

        // with the headless measurer at size 14 a lower-case letter is 7.7 px wide
        host.ClickAt(new Vector2(100 + 7.7f * 2 + 1, 160));
        Assert.Equal(2, field.caretPosition);
        host.Feed.TypeText("-");
        host.Step();
        Assert.Equal("ab-cdef", field.text);
    }
}
