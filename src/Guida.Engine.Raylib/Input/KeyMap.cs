/*
 * Translates keys into the engine's key codes by two separate routes. Key presses and releases
 * from the window go through a dictionary built once when the class is first used and only read
 * afterwards, which WindowInput consults for each key. Key names given as text skip that
 * dictionary and are resolved by aliases, then single characters, then the engine's enum names.
 * Both routes answer None for what they don't know.
 */
using Raylib_cs;

namespace Guida.Engine.Raylib;

/// <summary>Window keys to the engine's key codes (keys the engine has no code for map to None).</summary>
public static class KeyMap
{
    static readonly Dictionary<KeyboardKey, KeyCode> Map = Build();

    static Dictionary<KeyboardKey, KeyCode> Build()
    {
        // Several window keys may share one code, as Equal and KpAdd both give Plus, so the map
        // can't be inverted.
        var m = new Dictionary<KeyboardKey, KeyCode>
        {
            [KeyboardKey.Backspace] = KeyCode.Backspace, [KeyboardKey.Delete] = KeyCode.Delete,
            [KeyboardKey.Tab] = KeyCode.Tab, [KeyboardKey.Enter] = KeyCode.Return, [KeyboardKey.KpEnter] = KeyCode.KeypadEnter,
            [KeyboardKey.Escape] = KeyCode.Escape, [KeyboardKey.Space] = KeyCode.Space, [KeyboardKey.Insert] = KeyCode.Insert,
            [KeyboardKey.Left] = KeyCode.LeftArrow, [KeyboardKey.Right] = KeyCode.RightArrow,
            [KeyboardKey.Up] = KeyCode.UpArrow, [KeyboardKey.Down] = KeyCode.DownArrow,
            [KeyboardKey.Home] = KeyCode.Home, [KeyboardKey.End] = KeyCode.End,
            [KeyboardKey.PageUp] = KeyCode.PageUp, [KeyboardKey.PageDown] = KeyCode.PageDown,
            [KeyboardKey.LeftShift] = KeyCode.LeftShift, [KeyboardKey.RightShift] = KeyCode.RightShift,
            [KeyboardKey.LeftControl] = KeyCode.LeftControl, [KeyboardKey.RightControl] = KeyCode.RightControl,
            [KeyboardKey.LeftAlt] = KeyCode.LeftAlt, [KeyboardKey.RightAlt] = KeyCode.RightAlt,
            [KeyboardKey.Equal] = KeyCode.Plus, [KeyboardKey.KpAdd] = KeyCode.Plus,
            [KeyboardKey.Minus] = KeyCode.Minus, [KeyboardKey.KpSubtract] = KeyCode.Minus,
        };
        // Adding an offset relies on both enums numbering their letters consecutively: i = 2 pairs
        // C with C. The digit and function-key loops need the same.
        for (int i = 0; i < 26; i++) m[KeyboardKey.A + i] = KeyCode.A + i;
        for (int i = 0; i < 10; i++) m[KeyboardKey.Zero + i] = KeyCode.Alpha0 + i;
        for (int i = 0; i < 12; i++) m[KeyboardKey.F1 + i] = KeyCode.F1 + i;
        return m;
    }

    public static KeyCode ToEngine(KeyboardKey key) => Map.TryGetValue(key, out var k) ? k : KeyCode.None;

    public static IEnumerable<KeyboardKey> WindowKeys => Map.Keys;

    /// <summary>An automation or command-line key name ("Enter", "Escape", "Back", "a", "F5" …) as a key code.</summary>
    public static KeyCode Parse(string name)
    {
        switch (name.ToLowerInvariant())
        {
            // Aliases come first because the enum lookup below goes by member names; "Backspace"
            // doesn't match "back" and falls through to it.
            case "enter": case "return": return KeyCode.Return;
            case "back": case "esc": case "escape": return KeyCode.Escape;
            case "left": return KeyCode.LeftArrow;
            case "right": return KeyCode.RightArrow;
            case "up": return KeyCode.UpArrow;
            case "down": return KeyCode.DownArrow;
            case "ctrl": case "control": return KeyCode.LeftControl;
            case "shift": return KeyCode.LeftShift;
        }
        if (name.Length == 1 && char.IsAsciiLetter(name[0])) return KeyCode.A + (char.ToUpperInvariant(name[0]) - 'A');
        // Digits must be caught before Enum.TryParse, which would read "5" as the numeric value 5
        // instead of Alpha0 + 5.
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return KeyCode.Alpha0 + (name[0] - '0');
        return Enum.TryParse<KeyCode>(name, true, out var k) ? k : KeyCode.None;
    }
}
