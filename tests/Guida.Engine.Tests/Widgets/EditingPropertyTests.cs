using CsCheck;

namespace Guida.Engine.Tests;

public class EditingPropertyTests
{
    static readonly KeyCode[] Keys =
    {
        KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End,
        KeyCode.A, KeyCode.C, KeyCode.X, KeyCode.V,
    };

    // Any mix of typing, editing keys, selections and clipboard use keeps the field consistent:
    // the caret inside the text, the limit and the content type respected, nothing thrown.
    [Fact]
    public void RandomEditingKeepsTheFieldConsistent()
    {
        using var host = new TestHost();
        var node = host.NewRoot("F");
        var field = node.AddComponent<InputField>();
        var op = Gen.Select(Gen.Int[0, Keys.Length], Gen.Bool, Gen.Bool, Gen.Char["0123456789-.@ab\n"]);
        Gen.Select(Gen.Int[0, 3], Gen.Int[0, 6], op.Array[1, 40]).Sample(t =>
        {
            var (typeIndex, limit, ops) = t;
            field.contentType = new[] { ContentType.Standard, ContentType.IntegerNumber, ContentType.DecimalNumber, ContentType.EmailAddress }[typeIndex];
            field.characterLimit = limit;
            field.SetTextWithoutNotify("");
            field.ActivateInputField();
            foreach (var (k, shift, ctrl, ch) in ops)
            {
                host.Engine.Input.keysHeld.Clear();
                if (shift) host.Engine.Input.keysHeld.Add(KeyCode.LeftShift);
                if (ctrl) host.Engine.Input.keysHeld.Add(KeyCode.LeftControl);
                if (k == Keys.Length) field.OnTextInput(ch.ToString());
                else field.OnKeyDown(Keys[k]);
                if (!field.isFocused) field.ActivateInputField();
                var text = field.text;
                if (field.caretPosition < 0 || field.caretPosition > text.Length) return false;
                if (field.selectionAnchorPosition < 0 || field.selectionAnchorPosition > text.Length) return false;
                if (limit > 0 && text.Length > limit) return false;
                bool valid = field.contentType switch
                {
                    ContentType.IntegerNumber => text.Skip(text.StartsWith('-') ? 1 : 0).All(char.IsAsciiDigit),
                    ContentType.DecimalNumber => text.Skip(text.StartsWith('-') ? 1 : 0).All(c => char.IsAsciiDigit(c) || c == '.') && text.Count(c => c == '.') <= 1,
                    // a deletion may bring two dots together; typing never adds a second "@", a blank or a line break
                    ContentType.EmailAddress => text.Count(c => c == '@') <= 1 && !text.Contains(' ') && !text.Contains('\n'),
                    _ => !text.Contains('\n'),
                };
                if (!valid) return false;
            }
            field.DeactivateInputField();
            return true;
        }, iter: 3000, threads: 1); // one field, one engine: samples run in turn; the handlers are called
        // directly, so a fault inside them fails the sample with its exception
    }

    [Fact]
    public void RichTextNeverLosesPlainText()
    {
        Gen.String[Gen.Char["<>/=\"abc #colrmkfntsize0189"], 0, 40].Sample(s =>
        {
            var stripped = RichText.Strip(s);
            // text without a '<' is shown exactly as typed; tags only ever remove characters
            return (s.Contains('<') || stripped == s) && stripped.Length <= s.Length;
        }, iter: 5000);
    }
}
