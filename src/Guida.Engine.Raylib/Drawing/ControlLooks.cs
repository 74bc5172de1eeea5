namespace Guida.Engine.Raylib;

/// <summary>The app's palette, used by the built-in looks of the controls.</summary>
public static class Palette
{
    public static readonly Color Cream = Color.Hex("#F6F1E7"), Ink = Color.Hex("#1F2428"), Teal = Color.Hex("#0F5C63"),
        Terracotta = Color.Hex("#C65A3A"), Grey = Color.Hex("#8A9096"), Card = Color.Hex("#FFFFFF"),
        Line = Color.Hex("#D9D2C3"), Selection = Color.Hex("#0F5C6340");
}

public sealed partial class NodeRenderer
{
    /// <summary>Looks drawn under a control's children (selection highlight).</summary>
    void DrawControl(Component c, Node n, Rect rect, float alpha)
    {
        if (c is Dropdown { listNode: { } list }) { openLists.Add(list); return; }
        // a toggle without a graphic of its own is a switch: a pill track and a round knob
        if (c is Toggle { graphic: null } sw)
        {
            bool enabled = sw.IsInteractable();
            var track = sw.isOn ? Palette.Teal : Color.Hex("#C9C4BA");
            if (!enabled) track = Color.Lerp(track, Color.Hex("#D5D0C6"), 0.7f);
            float h = rect.height, knob = h - 12;
            painter.FillRoundedRect(rect, h / 2, track.WithAlpha(alpha));
            float kx = sw.isOn ? rect.xMax - 6 - knob : rect.x + 6;
            painter.FillCircle(kx + knob / 2, rect.y + 6 + knob / 2, knob / 2, (sw.isPressed ? Color.Hex("#EDEAE4") : Color.white).WithAlpha(alpha));
            return;
        }
        if (c is InputField field && field.isFocused && field.textComponent != null)
        {
            int a = Math.Min(field.selectionAnchorPosition, field.selectionFocusPosition);
            int b = Math.Max(field.selectionAnchorPosition, field.selectionFocusPosition);
            if (a == b) return;
            var tr = field.textComponent.node.rect.GetWorldRect();
            var (x0, top, h) = CaretPosition(field.textComponent, tr, a);
            var (x1, top1, _) = CaretPosition(field.textComponent, tr, b);
            if (top1 == top) painter.FillRect(new Rect(x0, top, x1 - x0, h), Palette.Selection.WithAlpha(Palette.Selection.a * alpha));
            else painter.FillRect(new Rect(x0, top, tr.xMax - x0, h), Palette.Selection.WithAlpha(Palette.Selection.a * alpha));
        }
    }

    sealed class CaretState { public int Position = -1; public string Text = ""; public float Since; }
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<InputField, CaretState> carets = new();

    /// <summary>Looks drawn over a control's children (focus ring and caret).</summary>
    void DrawOverlay(Node n, Rect rect, float alpha)
    {
        var field = n.GetComponent<InputField>();
        if (field != null && field.isFocused && field.textComponent != null && field.enabled)
        {
            painter.RoundedOutline(rect, 16, 3, Palette.Teal.WithAlpha(alpha));
            // the caret blinks on the app's clock, half a second on and half off, and stays on
            // while the text or the caret moves
            var state = carets.GetOrCreateValue(field);
            float now = Time.unscaledTime;
            if (state.Position != field.caretPosition || state.Text != field.text)
            { state.Position = field.caretPosition; state.Text = field.text; state.Since = now; }
            bool on = ((now - state.Since) % 1f) < 0.5f;
            int a = field.selectionAnchorPosition, b = field.selectionFocusPosition;
            if (!on || a != b) return;
            var tr = field.textComponent.node.rect.GetWorldRect();
            var (x, top, h) = CaretPosition(field.textComponent, tr, field.caretPosition);
            painter.FillRect(new Rect(x - 1.5f, top + h * 0.1f, 3f, h * 0.8f), field.textComponent.color.WithAlpha(alpha));
        }
    }
}
