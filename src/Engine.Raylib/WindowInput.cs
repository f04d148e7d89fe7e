/*
 * Polls raylib's mouse and keyboard state on each Read call and packs it into a new RawInput. A
 * static table, built once, pairs engine keys with raylib keys. Read walks it first for keys held
 * now, then for each press waiting in raylib's queue; a key missing from the table is dropped.
 */
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>Reads the window's mouse and keyboard into the engine's raw input (origin bottom-left, y up).</summary>
public sealed class WindowInput : IInputSource
{
    private static readonly (Key key, KeyboardKey raw)[] Map = BuildMap();

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Adding i pairs the right keys only while both enums number letters, digits and function
        // keys consecutively and in the same order.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.Add((Key.Space, KeyboardKey.Space));
        list.Add((Key.Enter, KeyboardKey.Enter));
        // Both Enter keys feed one engine key. Read only sets keys to true, so releasing one while
        // the other is held leaves Enter down.
        list.Add((Key.Enter, KeyboardKey.KpEnter));
        list.Add((Key.Escape, KeyboardKey.Escape));
        list.Add((Key.Tab, KeyboardKey.Tab));
        list.Add((Key.Backspace, KeyboardKey.Backspace));
        list.Add((Key.LeftShift, KeyboardKey.LeftShift));
        list.Add((Key.RightShift, KeyboardKey.RightShift));
        list.Add((Key.LeftControl, KeyboardKey.LeftControl));
        list.Add((Key.RightControl, KeyboardKey.RightControl));
        list.Add((Key.LeftAlt, KeyboardKey.LeftAlt));
        list.Add((Key.Up, KeyboardKey.Up));
        list.Add((Key.Down, KeyboardKey.Down));
        list.Add((Key.Left, KeyboardKey.Left));
        list.Add((Key.Right, KeyboardKey.Right));
        list.Add((Key.PageUp, KeyboardKey.PageUp));
        list.Add((Key.PageDown, KeyboardKey.PageDown));
        list.Add((Key.Home, KeyboardKey.Home));
        list.Add((Key.End, KeyboardKey.End));
        return list.ToArray();
    }

    public RawInput Read(Runtime rt)
    {
        var r = new RawInput();
        var m = Raylib.GetMousePosition();
        // raylib measures y down from the top, so it is flipped using the height WindowHost stores
        // before each frame: at height 720, y = 700 becomes 20.
        r.mousePosition = new System.Numerics.Vector2(m.X, rt.App.screenHeight - m.Y);
        r.mouseLeft = Raylib.IsMouseButtonDown(MouseButton.Left);
        r.mouseRight = Raylib.IsMouseButtonDown(MouseButton.Right);
        r.mouseMiddle = Raylib.IsMouseButtonDown(MouseButton.Middle);
        r.scroll = Raylib.GetMouseWheelMove();
        foreach (var (key, raw) in Map)
            if (Raylib.IsKeyDown(raw)) r.SetKey(key, true);
        // a tap pressed and released between two frames (a slow frame) still counts as down for this one
        for (int pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
            foreach (var (key, raw) in Map)
                if ((int)raw == pressed) r.SetKey(key, true);
        return r;
    }
}
