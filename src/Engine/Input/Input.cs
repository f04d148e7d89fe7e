using System.Numerics;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>Keys the game reads; hosts map their raw keys onto these.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt,
    Up, Down, Left, Right, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, PageUp, PageDown, Home, End,
    Count,
}

/// <summary>Raw device state for one frame, written by a host or a script.</summary>
public struct RawInput
{
    public Vector2 mousePosition;     // pixels, origin bottom-left, y up
    public bool mouseLeft, mouseRight, mouseMiddle;
    public float scroll;
    public ulong keysLo, keysHi;      // bit per Key

    public readonly bool KeyDown(Key k) => (int)k < 64 ? (keysLo & (1UL << (int)k)) != 0 : (keysHi & (1UL << ((int)k - 64))) != 0;

    public void SetKey(Key k, bool down)
    {
        if ((int)k < 64)
        {
            if (down) keysLo |= 1UL << (int)k; else keysLo &= ~(1UL << (int)k);
        }
        else
        {
            if (down) keysHi |= 1UL << ((int)k - 64); else keysHi &= ~(1UL << ((int)k - 64));
        }
    }
}

/// <summary>Where a frame's raw input comes from: the window, a script, or a bot.</summary>
public interface IInputSource
{
    RawInput Read(Runtime rt);
}

/// <summary>A virtual axis driven by keys, ramping like a thumb stick.</summary>
public sealed class VirtualAxis
{
    public readonly string name;
    public Key positive, negative, altPositive, altNegative;
    public float sensitivity = 3f, gravity = 3f;
    public bool snap = true;
    public float value;
    public float externalValue = float.NaN;   // set by the touch controls or a script

    public VirtualAxis(string name, Key pos, Key neg, Key altPos = Key.None, Key altNeg = Key.None)
    {
        this.name = name; positive = pos; negative = neg; altPositive = altPos; altNegative = altNeg;
    }
}

/// <summary>Writes axis values over the keyboard's, once per frame after the keys are read.</summary>
public interface IAxisWriter
{
    void WriteAxes(InputState input);
}

/// <summary>
/// Input latched once per frame: every phase of a frame reads the same values. The left mouse button
/// stands in for a single touch.
/// </summary>
public sealed class InputState
{
    public IInputSource? source;
    private RawInput _cur, _prev;
    private Vector2 _mouseDelta;
    private Touch _touch;
    private int _touchCount;
    private readonly Dictionary<string, VirtualAxis> _axes = new();
    public Vector2 scriptedMouseDelta;

    public InputState()
    {
        AddAxis(new VirtualAxis("Horizontal", Key.D, Key.A, Key.Right, Key.Left));
        AddAxis(new VirtualAxis("Vertical", Key.W, Key.S, Key.Up, Key.Down));
        AddAxis(new VirtualAxis("Jump", Key.Space, Key.None));
        AddAxis(new VirtualAxis("Fire1", Key.LeftControl, Key.None));
        AddAxis(new VirtualAxis("Fire2", Key.LeftAlt, Key.None));
        AddAxis(new VirtualAxis("Fire3", Key.LeftShift, Key.None));
        AddAxis(new VirtualAxis("Mouse X", Key.None, Key.None));
        AddAxis(new VirtualAxis("Mouse Y", Key.None, Key.None));
        AddAxis(new VirtualAxis("Mouse ScrollWheel", Key.None, Key.None));
    }

    /// <summary>On-screen controls that write axes after the keyboard; called at the end of every latch.</summary>
    public IAxisWriter? touchControls;

    public void AddAxis(VirtualAxis a) => _axes[a.name] = a;
    public VirtualAxis? Axis(string name) => _axes.TryGetValue(name, out var a) ? a : null;
    public Dictionary<string, VirtualAxis>.ValueCollection Axes => _axes.Values;

    internal void Latch(Runtime rt)
    {
        _prev = _cur;
        var rawPrev = rawForOverlays;
        _cur = source?.Read(rt) ?? rawPrev;
        var windowPos = new Vector2(_cur.mousePosition.X, rt.App.screenHeight - _cur.mousePosition.Y);
        overlayPointer = false;
        for (int i = 0; i < rt.Overlays.Count; i++)
            if (rt.Overlays[i].CapturesPointer(windowPos)) { overlayPointer = true; break; }
        rawForOverlays = _cur;
        // A press belongs to what it began on. One that began on an overlay (an ad, its close button,
        // the banner) stays the overlay's until it is released, even once the overlay has gone: the
        // game sees neither that press nor its release. One that began in the game stays the game's,
        // also while it is dragged over the banner.
        if (_cur.mouseLeft && !rawPrev.mouseLeft) overlayOwnsPress = overlayPointer;
        else if (!_cur.mouseLeft) overlayOwnsPress = false;
        if (overlayOwnsPress) _cur.mouseLeft = false;
        _mouseDelta = _cur.mousePosition - _prev.mousePosition;
        float dt = rt.unscaledDeltaTime;
        foreach (var a in _axes.Values)
        {
            if (a.name == "Mouse X") { a.value = _mouseDelta.X * 0.1f; continue; }
            if (a.name == "Mouse Y") { a.value = _mouseDelta.Y * 0.1f; continue; }
            if (a.name == "Mouse ScrollWheel") { a.value = _cur.scroll * 0.1f; continue; }
            if (!float.IsNaN(a.externalValue)) { a.value = a.externalValue; continue; }
            bool p = Held(a.positive) || Held(a.altPositive), n = Held(a.negative) || Held(a.altNegative);
            float target = (p ? 1f : 0f) - (n ? 1f : 0f);
            if (target != 0f)
            {
                if (a.snap && MathF.Sign(target) != MathF.Sign(a.value) && a.value != 0f) a.value = 0f;
                a.value = Mathx.MoveTowards(a.value, target, a.sensitivity * dt);
            }
            else a.value = Mathx.MoveTowards(a.value, 0f, a.gravity * dt);
        }
        touchControls?.WriteAxes(this);
        // touch from the left button
        bool down = _cur.mouseLeft, was = _prev.mouseLeft;
        if (down || was)
        {
            _touchCount = 1;
            _touch.fingerId = 0;
            _touch.deltaPosition = was ? _cur.mousePosition - _prev.mousePosition : Vector2.Zero;
            _touch.position = _cur.mousePosition;
            _touch.phase = down && !was ? TouchPhase.Began
                : !down ? TouchPhase.Ended
                : _touch.deltaPosition != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        }
        else _touchCount = 0;
    }

    private bool Held(Key k) => k != Key.None && _cur.KeyDown(k);
    public bool GetKey(Key k) => Held(k);
    public bool GetKeyDown(Key k) => k != Key.None && _cur.KeyDown(k) && !_prev.KeyDown(k);
    public bool GetKeyUp(Key k) => k != Key.None && !_cur.KeyDown(k) && _prev.KeyDown(k);
    public bool GetMouseButton(int b) => b switch { 0 => _cur.mouseLeft, 1 => _cur.mouseRight, 2 => _cur.mouseMiddle, _ => false };
    public bool GetMouseButtonDown(int b) => GetMouseButton(b, _cur) && !GetMouseButton(b, _prev);
    public bool GetMouseButtonUp(int b) => !GetMouseButton(b, _cur) && GetMouseButton(b, _prev);
    private static bool GetMouseButton(int b, RawInput r) => b switch { 0 => r.mouseLeft, 1 => r.mouseRight, 2 => r.mouseMiddle, _ => false };
    public Vector2 mousePosition => _cur.mousePosition;
    public Vector2 mouseDelta => _mouseDelta;
    public float mouseScroll => _cur.scroll;
    public int touchCount => _touchCount;
    public Touch GetTouch(int i) => i == 0 && _touchCount > 0 ? _touch : throw new ArgumentOutOfRangeException(nameof(i));
    public float GetAxis(string name) => _axes.TryGetValue(name, out var a) ? a.value : 0f;
    public float GetAxisRaw(string name)
    {
        if (!_axes.TryGetValue(name, out var a)) return 0f;
        if (a.name.StartsWith("Mouse", StringComparison.Ordinal)) return a.value;
        return (Held(a.positive) || Held(a.altPositive) ? 1f : 0f) - (Held(a.negative) || Held(a.altNegative) ? 1f : 0f);
    }
    public bool GetButton(string name) => _axes.TryGetValue(name, out var a) && (Held(a.positive) || Held(a.altPositive));
    public bool GetButtonDown(string name) => _axes.TryGetValue(name, out var a) && (GetKeyDown(a.positive) || GetKeyDown(a.altPositive));
    public bool GetButtonUp(string name) => _axes.TryGetValue(name, out var a) && (GetKeyUp(a.positive) || GetKeyUp(a.altPositive));
    /// <summary>The primary pointer (touch 0 or the left button).</summary>
    public bool pointerDown => GetMouseButtonDown(0);
    public bool pointerUp => GetMouseButtonUp(0);
    public bool pointerHeld => _cur.mouseLeft;
    /// <summary>A key or the left button went down this frame.</summary>
    public bool anyKeyDown => (_cur.keysLo & ~_prev.keysLo) != 0 || (_cur.keysHi & ~_prev.keysHi) != 0 || GetMouseButtonDown(0);
    public RawInput Raw => _cur;
    /// <summary>The unfiltered state, for overlay layers.</summary>
    public RawInput rawForOverlays;
    /// <summary>The pointer is over a layer that takes it (an ad, the banner).</summary>
    public bool overlayPointer;
    /// <summary>The left button is held in a press that began on an overlay: the game sees it up.</summary>
    public bool overlayOwnsPress;
}

/// <summary>Read access to the frame's latched input.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.Input;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static Vector2 mousePosition => S.mousePosition;
    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);
    public static bool anyKeyDown => S.anyKeyDown;
}

/// <summary>
/// Input from a script: a queue of per-frame states, for tests and headless runs. When the queue runs
/// out, the last state holds.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<RawInput> _frames = new();
    public RawInput current;
    /// <summary>Called every frame before the queue is read; bots write <see cref="current"/> here.</summary>
    public Action<Runtime, ScriptedInput>? driver;

    public void Enqueue(RawInput r) => _frames.Enqueue(r);

    public void Press(Vector2 pos) { var r = current; r.mousePosition = pos; r.mouseLeft = true; Enqueue(r); current = r; }
    public void Drag(Vector2 pos) { var r = current; r.mousePosition = pos; r.mouseLeft = true; Enqueue(r); current = r; }
    public void Release() { var r = current; r.mouseLeft = false; Enqueue(r); current = r; }
    public void Hold(int frames) { for (int i = 0; i < frames; i++) Enqueue(current); }
    public void KeyDown(Key k) { var r = current; r.SetKey(k, true); Enqueue(r); current = r; }
    public void KeyUp(Key k) { var r = current; r.SetKey(k, false); Enqueue(r); current = r; }

    public RawInput Read(Runtime rt)
    {
        driver?.Invoke(rt, this);
        if (_frames.Count > 0) return _frames.Dequeue();
        return current;
    }
}
