/*
 * Translates Raylib key codes into the engine's own through one table, built once when the class
 * is initialized. Build lists the irregular keys by hand and fills in letters, digits, keypad
 * digits and function keys by offset. The pairs are exposed as a list and indexed in a dictionary,
 * which ToEngine searches.
 */
using Raylib_cs;
using Tarvelo.Engine.Input;

namespace Tarvelo.Engine.Hosting;

/// <summary>Which Raylib key is which engine key; keys the engine has no code for are left out.</summary>
internal static class RaylibKeyMap
{
    /// <summary>
    /// Must stay above sByRaylib: static initializers run in textual order, so with the two swapped
    /// ToDictionary would receive null and the class would fail to initialize.
    /// </summary>
    public static readonly IReadOnlyList<(KeyboardKey raylib, KeyCode engine)> Pairs = Build();

    /// <summary>
    /// ToDictionary throws on a repeated key, so a Raylib key may be listed only once; a second
    /// entry would break the class on first use. Two Raylib keys may share an engine key.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, KeyCode> sByRaylib = Pairs.ToDictionary(p => p.raylib, p => p.engine);

    /// <summary>
    /// A key without an entry gives KeyCode.None instead of throwing.
    /// </summary>
    public static KeyCode ToEngine(KeyboardKey key) => sByRaylib.GetValueOrDefault(key, KeyCode.None);

    private static List<(KeyboardKey, KeyCode)> Build()
    {
        var pairs = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Apostrophe, KeyCode.Quote),
            (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Minus, KeyCode.Minus),
            (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon), (KeyboardKey.Equal, KeyCode.Equals),
            (KeyboardKey.LeftBracket, KeyCode.LeftBracket), (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.CapsLock, KeyCode.CapsLock),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.KpEqual, KeyCode.KeypadEquals),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        // Runs of keys that are contiguous on both sides.
        for (var i = 0; i < 26; i++) pairs.Add((KeyboardKey.A + i, KeyCode.A + i));
        // With i = 7 this pairs KeyboardKey.Seven with KeyCode.Alpha7.
        for (var i = 0; i < 10; i++) pairs.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (var i = 0; i < 10; i++) pairs.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        // The last step, F1 + 11, is F12.
        for (var i = 0; i < 12; i++) pairs.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return pairs;
    }
}
