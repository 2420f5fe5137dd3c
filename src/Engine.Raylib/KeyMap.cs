/*
 * Pairs the engine's keys and gamepad buttons with Raylib's codes in fixed tables and decides
 * which held keys repeat. The key pairs are written once, and the lookup from Raylib code to
 * engine key is built from them, so the two directions agree. Repeating is decided apart from the
 * tables: a key added to them, as V is, does not repeat unless Repeats names it too.
 */
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Raylib key codes of the engine's keys.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Must stay above ByCode: static fields are initialised in the order they are written, and
    /// ByCode reads this array. Each Raylib code may appear only once, since ToDictionary throws on
    /// a duplicate and the class would then fail to initialise. ByCode is filled just once, so
    /// changing an element here at run time would not reach it.
    /// </summary>
    public static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    [
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.Tab, KeyboardKey.Tab),
        (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12), (Key.LeftControl, KeyboardKey.LeftControl),
        (Key.RightControl, KeyboardKey.RightControl), (Key.V, KeyboardKey.V), (Key.C, KeyboardKey.C), (Key.A, KeyboardKey.A),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
    ];

    /// <summary>The engine's key of each Raylib key code above.</summary>
    public static readonly Dictionary<KeyboardKey, Key> ByCode = Keys.ToDictionary(k => k.Raylib, k => k.Key);

    /// <summary>Raylib's gamepad buttons (named by place) of the engine's.</summary>
    public static readonly (Engine.GamepadButton Button, Raylib_cs.GamepadButton Raylib)[] Buttons =
    [
        (Engine.GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown), (Engine.GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (Engine.GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft), (Engine.GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (Engine.GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp), (Engine.GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (Engine.GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (Engine.GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (Engine.GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight), (Engine.GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (Engine.GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1), (Engine.GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
    ];

    /// <summary>Keys that repeat while held (text editing and moving the caret).</summary>
    public static bool Repeats(Key key) => key is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down or Key.Tab;
}
