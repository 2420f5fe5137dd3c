/*
 * Pairs engine keys with Raylib key codes in a flat table meant to be walked entry by entry, and
 * tells which editing and caret keys repeat while held.
 */
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Raylib key codes of the engine's keys.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Each engine key stands here once. Being listed does not make a key repeat: Home and End are
    /// here, yet Repeats answers false for them.
    /// </summary>
    public static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    [
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.Tab, KeyboardKey.Tab),
        (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12), (Key.LeftControl, KeyboardKey.LeftControl),
        (Key.RightControl, KeyboardKey.RightControl), (Key.V, KeyboardKey.V), (Key.C, KeyboardKey.C), (Key.A, KeyboardKey.A),
    ];

    /// <summary>Keys that repeat while held (text editing and moving the caret).</summary>
    public static bool Repeats(Key key) => key is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down;
}
