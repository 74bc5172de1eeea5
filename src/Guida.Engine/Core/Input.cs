namespace Guida.Engine;

public enum KeyCode
{
    None, Backspace, Delete, Tab, Return, KeypadEnter, Escape, Space, Insert,
    LeftArrow, RightArrow, UpArrow, DownArrow, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Plus, Minus,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>Input as the frame sees it (latched at the start of each frame).</summary>
public sealed class InputState
{
    internal Vector2 position, delta, wheel;
    internal bool held, down, up;
    internal string typed = "";
    internal readonly HashSet<KeyCode> keysHeld = new(), keysDown = new(), keysUp = new();
    internal Touch[] touches = Array.Empty<Touch>();
    internal Vector2[] touchPositions = Array.Empty<Vector2>(), lastTouchPositions = Array.Empty<Vector2>();

    internal void BeginFrame()
    {
        down = up = false;
        wheel = Vector2.Zero;
        typed = "";
        keysDown.Clear();
        keysUp.Clear();
        delta = Vector2.Zero;
    }

    public Vector2 mousePosition => position;
    public Vector2 mouseDelta => delta;
    public Vector2 mouseScrollDelta => wheel;
    public bool pointerHeld => held;
    public bool pointerDown => down;
    public bool pointerUp => up;
    public string inputString => typed;
    public int touchCount => touches.Length;
    public bool GetKey(KeyCode k) => keysHeld.Contains(k);
    public bool GetKeyDown(KeyCode k) => keysDown.Contains(k);
    public bool GetKeyUp(KeyCode k) => keysUp.Contains(k);
    public bool anyKeyDown => keysDown.Count > 0 || down;
    public bool shift => GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift);
    public bool control => GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl);
}

/// <summary>Read side of input for screen code: the primary pointer is mouse button 0 and touch 0.</summary>
public static class Input
{
    static InputState S => Engine.Current.Input;
    /// <summary>Pointer position on the canvas (pixels, y down).</summary>
    public static Vector2 mousePosition => S.mousePosition;
    public static Vector2 mouseDelta => S.mouseDelta;
    /// <summary>Wheel notches this frame; y &gt; 0 scrolls up.</summary>
    public static Vector2 mouseScrollDelta => S.mouseScrollDelta;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.pointerDown;
    public static bool GetMouseButton(int button) => button == 0 && S.pointerHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.pointerUp;
    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int index) => S.touches[index];
    /// <summary>Text typed this frame.</summary>
    public static string inputString => S.inputString;
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool anyKeyDown => S.anyKeyDown;
    /// <summary>Whether the device has a touch screen (false on the desktop, where the mouse is the one touch).</summary>
    public static bool touchSupported => Engine.Current.TouchSupported;
    public static bool mousePresent => true;

    /// <summary>"Mouse ScrollWheel" (0.1 per notch, up positive), "Mouse X" and "Mouse Y" (pointer movement
    /// this frame in tenths of canvas pixels, y up as on the axis convention); 0 for other names.</summary>
    public static float GetAxis(string axisName) => axisName switch
    {
        "Mouse ScrollWheel" => S.mouseScrollDelta.Y * 0.1f,
        "Mouse X" => S.mouseDelta.X * 0.1f,
        "Mouse Y" => -S.mouseDelta.Y * 0.1f,
        _ => 0f,
    };
}

public enum InputEventKind { Move, Down, Up, Wheel, Text, KeyDown, KeyUp }

public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, string Text = "", KeyCode Key = KeyCode.None);

/// <summary>
/// Write side of input: the window backend or a test reports what happened; the next frame sees it.
/// Positions are canvas pixels (y down). Events keep their order, so a press and release between two
/// frames still make a click.
/// </summary>
public sealed class InputFeed
{
    readonly Engine engine;
    readonly List<InputEvent> queue = new();
    Vector2[]? pendingTouches;

    internal InputFeed(Engine engine) { this.engine = engine; }

    public void PointerMove(Vector2 position) { lock (queue) queue.Add(new(InputEventKind.Move, position)); }
    public void PointerDown() { lock (queue) queue.Add(new(InputEventKind.Down)); }
    public void PointerUp() { lock (queue) queue.Add(new(InputEventKind.Up)); }
    public void PointerDown(Vector2 position) { PointerMove(position); PointerDown(); }
    public void PointerUp(Vector2 position) { PointerMove(position); PointerUp(); }
    /// <summary>Wheel notches; y &gt; 0 scrolls up (content moves down).</summary>
    public void Wheel(float y, float x = 0) { lock (queue) queue.Add(new(InputEventKind.Wheel, new Vector2(x, y))); }
    public void TypeText(string text) { if (!string.IsNullOrEmpty(text)) lock (queue) queue.Add(new(InputEventKind.Text, Text: text)); }
    public void KeyDown(KeyCode key) { lock (queue) queue.Add(new(InputEventKind.KeyDown, Key: key)); }
    public void KeyUp(KeyCode key) { lock (queue) queue.Add(new(InputEventKind.KeyUp, Key: key)); }
    /// <summary>The positions of the fingers now touching (two for a pinch); none hands the touches back to the pointer.</summary>
    public void SetTouches(params Vector2[] positions) { lock (queue) pendingTouches = positions.Length == 0 ? null : positions.ToArray(); }

    internal List<InputEvent> TakeEvents()
    {
        List<InputEvent> events;
        Vector2[]? touches;
        lock (queue)
        {
            events = queue.ToList();
            queue.Clear();
            touches = pendingTouches;
        }
        Latch(events, touches);
        return events;
    }

    void Latch(List<InputEvent> events, Vector2[]? touches)
    {
        var s = engine.Input;
        var start = s.position;
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case InputEventKind.Move: s.position = e.Position; break;
                case InputEventKind.Down: s.held = true; s.down = true; break;
                case InputEventKind.Up: s.held = false; s.up = true; break;
                case InputEventKind.Wheel: s.wheel += e.Position; break;
                case InputEventKind.Text: s.typed += e.Text; break;
                case InputEventKind.KeyDown: if (s.keysHeld.Add(e.Key)) s.keysDown.Add(e.Key); break;
                case InputEventKind.KeyUp: if (s.keysHeld.Remove(e.Key)) s.keysUp.Add(e.Key); break;
            }
        }
        s.delta = s.position - start;

        // Touches: explicit finger lists win; otherwise the held pointer is one touch.
        var now = touches ?? (s.held || s.up ? new[] { s.position } : Array.Empty<Vector2>());
        var last = s.touchPositions;
        var list = new Touch[now.Length];
        for (int i = 0; i < now.Length; i++)
        {
            bool existed = i < last.Length;
            var d = existed ? now[i] - last[i] : Vector2.Zero;
            list[i] = new Touch
            {
                fingerId = i, position = now[i], deltaPosition = d,
                phase = !existed ? TouchPhase.Began : touches == null && s.up && !s.held ? TouchPhase.Ended : d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
            };
        }
        s.touches = list;
        s.touchPositions = touches == null && !s.held ? Array.Empty<Vector2>() : now;
    }
}
