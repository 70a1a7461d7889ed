/*
 * Pairs the engine's key codes with raylib's once, at type initialisation, as an array to walk and
 * a dictionary to look up by device key.
 */
using Raylib_cs;

namespace Engine;

/// <summary>Device keys for the engine's key codes.</summary>
internal static class RlKeys
{
    public static readonly (KeyCode Engine, KeyboardKey Device)[] Map = Build();

    /// <summary>
    /// Must stay below Map: static initialisers run in textual order, and above it Map would still
    /// be null. ToDictionary throws on a repeated key, so Build may list a device key only once.
    /// </summary>
    public static readonly Dictionary<KeyboardKey, KeyCode> ByDevice = Map.ToDictionary(m => m.Device, m => m.Engine);

    private static (KeyCode, KeyboardKey)[] Build()
    {
        var m = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        };
        // Relies on both enums numbering each run without gaps: i = 2 pairs the third letter with
        // the third letter.
        for (int i = 0; i < 26; i++) m.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) m.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) m.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return m.ToArray();
    }
}
