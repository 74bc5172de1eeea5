using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Guida.Engine.Raylib;

/// <summary>
/// Turns the window's mouse and keyboard into the engine's input: the left button is the touch,
/// the wheel scrolls, typed characters and keys go to the focused field (key presses are taken
/// from the window's queue so a tap shorter than a frame is not lost), Escape is
/// the back key, and dragging with Ctrl held moves two fingers mirrored about the canvas centre
/// (a pinch).
/// </summary>
public sealed class WindowInput
{
    readonly InputFeed feed;
    readonly HashSet<KeyboardKey> held = new();
    Vector2 lastPosition = new(float.NaN);
    bool pointerDown, pinching;

    public WindowInput(InputFeed feed) { this.feed = feed; }

    /// <summary>Feeds what the window saw in its last event poll; call once after each poll.</summary>
    public void Poll(CanvasFit fit)
    {
        var m = RL.GetMousePosition();
        var (cx, cy) = fit.ToCanvas(m.X, m.Y);
        var pos = new Vector2(cx, cy);
        bool ctrl = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);

        if (pos != lastPosition && !pinching) { feed.PointerMove(pos); lastPosition = pos; }

        bool pressed = RL.IsMouseButtonPressed(MouseButton.Left);
        bool released = RL.IsMouseButtonReleased(MouseButton.Left);
        bool down = RL.IsMouseButtonDown(MouseButton.Left);

        if (pressed && ctrl) pinching = true;
        if (pinching)
        {
            if (down)
            {
                var centre = new Vector2(fit.CanvasWidth / 2, fit.CanvasHeight / 2);
                feed.SetTouches(pos, 2 * centre - pos);
            }
            else
            {
                feed.SetTouches();
                pinching = false;
                lastPosition = new(float.NaN);
            }
        }
        else
        {
            if (pressed && !pointerDown) { feed.PointerDown(pos); pointerDown = true; }
            if ((released || !down) && pointerDown) { feed.PointerUp(pos); pointerDown = false; }
        }

        var wheel = RL.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) feed.Wheel(wheel.Y, wheel.X);

        // keys pressed since the last frame, in order, even if already released
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            var code = KeyMap.ToEngine(key);
            if (code == KeyCode.None) continue;
            feed.KeyDown(code);
            held.Add(key);
        }
        if (held.Count > 0) foreach (var key in held.ToList())
            if (!RL.IsKeyDown(key)) { feed.KeyUp(KeyMap.ToEngine(key)); held.Remove(key); }
        // held keys repeat as the window's key-repeat fires (backspace or an arrow held down)
        foreach (var key in held)
            if (RL.IsKeyPressedRepeat(key)) { feed.KeyUp(KeyMap.ToEngine(key)); feed.KeyDown(KeyMap.ToEngine(key)); }

        var sb = new System.Text.StringBuilder();
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (!ctrl && c >= 32) sb.Append(char.ConvertFromUtf32(c));
        if (sb.Length > 0) feed.TypeText(sb.ToString());
    }
}

/// <summary>The desktop clipboard (Ctrl+C/X/V in input fields go through it).</summary>
public sealed unsafe class WindowClipboard : IClipboard
{
    public string GetText()
    {
        var p = RL.GetClipboardText();
        return p == null ? "" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)p) ?? "";
    }

    public void SetText(string text) => RL.SetClipboardText(text ?? "");
}
