using System.Numerics;

namespace Engine;

/// <summary>Collects one frame's UI drawing.</summary>
internal sealed class UiDrawContext
{
    public readonly List<GuiCommand> commands = new(128);
    public int layer;
    public Rect clip;

    public void Add(GuiCommand c)
    {
        c.layer = layer;
        commands.Add(c);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.x + a.width, b.x + b.width), y1 = MathF.Min(a.y + a.height, b.y + b.height);
        return new Rect(x0, y0, MathF.Max(0.0001f, x1 - x0), MathF.Max(0.0001f, y1 - y0));
    }
}

/// <summary>
/// Lays out, draws and routes the pointer for every enabled <see cref="Canvas"/>.
///
/// Pointer routing runs in the update phase, right after the component updates and before the tweens
/// (this system's AfterUpdate, with a very early order): the latched left button and mouse position
/// are tested against the graphics that catch the pointer, topmost first (the reverse of the draw
/// order). A press and a release over the same control is a click; a graphic that catches the pointer
/// without a control (a dialog backdrop) swallows the press, so nothing beneath it sees it.
///
/// Drawing: canvases in ascending sortingOrder (then the order they were enabled); inside a canvas,
/// the hierarchy in pre-order, so later siblings and children draw on top. Each canvas draws on GUI
/// layer clamp(sortingOrder, 0, 999), before the immediate-mode GUI of the same layer; the ad layer
/// (1000 and up) stays above. The commands are merged into the frame's GUI list in layer order, so
/// the device draws that list in order.
/// </summary>
public sealed class UiSystem : EngineSystem, IRenderContributor
{
    public override int Order => -1000;

    private readonly List<Canvas> _canvases = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<HitEntry> _hits = new(64);
    private readonly List<Canvas> _sorted = new();
    private readonly UiDrawContext _ctx = new();
    private readonly List<GuiCommand> _merge = new(256);
    private int _registrations;

    private UiBehaviour? _pressed;
    private InputField? _focused;
    private long _overFrame = -1;
    private bool _overUi;
    private readonly List<Button> _animating = new();

    private struct HitEntry
    {
        public Graphic graphic;
        public RectTransform rect;
    }

    // ---------------------------------------------------------------- registration

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.registration = ++_registrations;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);
    internal void Track(Selectable s) { if (!_selectables.Contains(s)) _selectables.Add(s); }
    internal void Untrack(Selectable s)
    {
        _selectables.Remove(s);
        if (_pressed == s) _pressed = null;
        if (s is Button b)
        {
            // on a scene unload the box may already be gone
            var box = b.gameObject.GetComponent<RectTransform>();
            if (box != null) box.pressScale = 1f;
            _animating.Remove(b);
        }
        s.pressed = false;
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The control being held down, if any.</summary>
    public UiBehaviour? Pressed => _pressed;
    /// <summary>The input field being typed into, if any.</summary>
    public InputField? Focused => _focused;

    internal static RectTransform RectOf(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    public override void SceneUnloading(Scene scene)
    {
        _pressed = null;
        _focused = null;
    }

    // ---------------------------------------------------------------- layout

    private static Matrix3x2 CanvasMatrix(Canvas c, int sw, int sh, out Vector2 size)
    {
        float s = c.ScaleFor(sw, sh);
        size = new Vector2(sw / s, sh / s);
        return new Matrix3x2(s, 0f, 0f, -s, 0f, sh);
    }

    private static void LayoutCanvas(Canvas c, int sw, int sh)
    {
        var rt = c.rectTransform;
        rt.toScreen = CanvasMatrix(c, sw, sh, out var size);
        rt.localMin = Vector2.Zero;
        rt.localMax = size;
    }

    private static void LayoutChild(RectTransform rt, RectTransform parent)
        => LayoutIn(rt, parent.toScreen, parent.localMin, parent.localMax);

    private static void LayoutIn(RectTransform rt, in Matrix3x2 parentToScreen, Vector2 pmin, Vector2 pmax)
    {
        var pspan = pmax - pmin;
        var aMin = pmin + pspan * rt.anchorMin;
        var aMax = pmin + pspan * rt.anchorMax;
        var size = aMax - aMin + rt.sizeDelta;
        var pivotPos = Vector2.Lerp(aMin, aMax, rt.pivot) + rt.anchoredPosition;
        rt.localMin = -rt.pivot * size;
        rt.localMax = (Vector2.One - rt.pivot) * size;
        var t = rt.transform;
        var sc = t.localScale;
        float ps = rt.pressScale;
        var local = Matrix3x2.CreateScale(sc.X * ps, sc.Y * ps)
                    * Matrix3x2.CreateRotation(RectTransform.ZAngle(t.localRotation) * Mathx.Deg2Rad)
                    * Matrix3x2.CreateTranslation(pivotPos);
        rt.toScreen = local * parentToScreen;
    }

    /// <summary>Lays out one box from its canvas down (for screenRect and hit tests from code).</summary>
    internal static void EnsureLayout(RectTransform rt)
    {
        var chain = new List<RectTransform>(8);
        Canvas? canvas = null;
        for (Transform? t = rt.transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null && c.enabled) canvas = c;
            var r = t.gameObject.GetComponent<RectTransform>();
            if (r != null) chain.Add(r);
        }
        var app = Runtime.Current.App;
        int top = chain.Count - 1;
        if (canvas != null)
        {
            // the outermost canvas is the screen
            while (top >= 0 && chain[top].gameObject != canvas.gameObject) top--;
            LayoutCanvas(canvas, app.screenWidth, app.screenHeight);
        }
        else
        {
            // a box outside any canvas is laid out in the window at scale 1
            LayoutIn(chain[top], new Matrix3x2(1f, 0f, 0f, -1f, 0f, app.screenHeight), Vector2.Zero, new Vector2(app.screenWidth, app.screenHeight));
        }
        for (int i = top - 1; i >= 0; i--) LayoutChild(chain[i], chain[i + 1]);
    }

    private void SortCanvases()
    {
        _sorted.Clear();
        foreach (var c in _canvases)
        {
            if (!c.isActiveAndEnabled) continue;
            // a canvas inside another canvas is part of the outer one
            bool nested = false;
            for (var t = c.transform.parent; t != null; t = t.parent)
            {
                var o = t.gameObject.GetComponent<Canvas>();
                if (o != null && o.enabled) { nested = true; break; }
            }
            if (!nested) _sorted.Add(c);
        }
        // insertion sort: stable by registration
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _sorted[j])) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b)
        => a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.registration < b.registration;

    /// <summary>Lays out every canvas; collects the pointer targets and, when drawing, the commands.</summary>
    private void Walk(int sw, int sh, bool draw)
    {
        SortCanvases();
        _hits.Clear();
        _ctx.commands.Clear();
        foreach (var c in _sorted)
        {
            LayoutCanvas(c, sw, sh);
            _ctx.layer = Mathx.Clamp(c.sortingOrder, 0, 999);
            _ctx.clip = default;
            Visit(c.gameObject, c.rectTransform, 1f, true, draw, true);
        }
    }

    private void Visit(SceneObject o, RectTransform parent, float alpha, bool raycasts, bool draw, bool isCanvas)
    {
        if (!o.activeInHierarchy) return;
        RectTransform box = parent;
        if (!isCanvas)
        {
            var own = o.GetComponent<RectTransform>();
            if (own != null) { LayoutChild(own, parent); box = own; }
        }
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.enabled && !g.destroyMarked)
            {
                if (g.ignoreParentGroups) { alpha = g.alpha; raycasts = g.blocksRaycasts; }
                else { alpha *= g.alpha; raycasts &= g.blocksRaycasts; }
            }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.enabled || gr.destroyMarked) continue;
            if (draw && alpha > 0f) gr.Emit(_ctx, box, alpha);
            if (raycasts && gr.raycastTarget) _hits.Add(new HitEntry { graphic = gr, rect = box });
        }
        var ch = o.transform.children;
        for (int i = 0; i < ch.Count; i++) Visit(ch[i].gameObject, box, alpha, raycasts, draw, false);
    }

    // ---------------------------------------------------------------- raycasts

    /// <summary>The topmost graphic catching the pointer at this window point (top-left origin).</summary>
    public Graphic? Raycast(Vector2 windowPoint)
    {
        var app = Runtime.Current.App;
        Walk(app.screenWidth, app.screenHeight, false);
        return RaycastWalked(windowPoint);
    }

    private Graphic? RaycastWalked(Vector2 p)
    {
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            if (UiLayout.Contains(h.rect.toScreen, h.rect.localMin, h.rect.localMax, p)) return h.graphic;
        }
        return null;
    }

    private static UiBehaviour? HandlerOf(Graphic? g)
    {
        if (g == null) return null;
        for (Transform? t = g.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiBehaviour u && u.enabled && !u.destroyMarked) return u;
            if (t.gameObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private static Vector2 WindowPointer(Runtime rt)
    {
        var m = rt.Input.mousePosition;
        return new Vector2(m.X, rt.App.screenHeight - m.Y);
    }

    /// <summary>
    /// True when the pointer is over a UI element that catches it (a button, a panel, a dialog's
    /// backdrop), so the game can ignore touches meant for the UI. Full-screen pointer-down areas do not count.
    /// </summary>
    public static bool IsPointerOverUi
    {
        get
        {
            if (!Runtime.HasCurrent) return false;
            var sys = Runtime.Current.FindSystem<UiSystem>();
            return sys != null && sys.PointerOverUi();
        }
    }

    public bool PointerOverUi()
    {
        var rt = Runtime.Current;
        if (_overFrame == rt.FrameCount) return _overUi;
        var hit = Raycast(WindowPointer(rt));
        _overUi = hit != null && (HandlerOf(hit)?.CountsAsUi ?? true);
        _overFrame = rt.FrameCount;
        return _overUi;
    }

    // ---------------------------------------------------------------- the frame

    public override void AfterUpdate()
    {
        var rt = Runtime.Current;
        if (_canvases.Count == 0 && _pressed == null && _focused == null) return;
        var input = rt.Input;
        if (PointerIdle(input))
        {
            // no button held, pressed or released, nothing pressed, focused or springing back: what is
            // under the pointer changes nothing this frame, so the canvases are not walked (headless,
            // where the pointer rests, the HUD is never walked); IsPointerOverUi looks when asked
            _overFrame = -1;
            foreach (var s in _selectables)
            {
                if (s.targetGraphic == null) continue;
                s.targetGraphic.stateTint = !s.IsInteractable() ? s.disabledColor : s.normalColor;
            }
            return;
        }
        var pos = WindowPointer(rt);
        Walk(rt.App.screenWidth, rt.App.screenHeight, false);
        var hit = RaycastWalked(pos);
        var handler = HandlerOf(hit);
        _overUi = hit != null && (handler?.CountsAsUi ?? true);
        _overFrame = rt.FrameCount;

        if (_pressed != null && !Alive(_pressed)) _pressed = null;
        if (input.GetMouseButtonDown(0))
        {
            if (_focused != null && handler != _focused) Focus(null);
            _pressed = handler != null && handler.Usable ? handler : null;
            if (_pressed != null)
            {
                if (_pressed is Selectable s) s.pressed = true;
                if (_pressed is Button b && !_animating.Contains(b)) _animating.Add(b);
                Safe(_pressed, PointerCall.Down, pos);
            }
        }
        else if (input.GetMouseButton(0) && _pressed != null)
        {
            var p = _pressed;
            Safe(p, PointerCall.Drag, pos);
        }
        if (input.GetMouseButtonUp(0) && _pressed != null)
        {
            var p = _pressed;
            _pressed = null;
            if (p is Selectable s) s.pressed = false;
            Safe(p, PointerCall.Up, pos);
            if (handler == p && p.Usable && Alive(p)) Safe(p, PointerCall.Click, pos);
        }

        AnimatePresses(rt, handler);
        if (_focused != null) TypeInto(_focused, input, rt.unscaledDeltaTime);
        foreach (var s in _selectables)
        {
            if (s.targetGraphic == null) continue;
            s.targetGraphic.stateTint = !s.IsInteractable() ? s.disabledColor
                : s.pressed && handler == s ? s.pressedColor : s.normalColor;
        }
    }

    private bool PointerIdle(InputState input)
    {
        if (_pressed != null || _focused != null || _animating.Count > 0) return false;
        if (input.GetMouseButton(0) || input.GetMouseButtonDown(0) || input.GetMouseButtonUp(0)) return false;
        foreach (var s in _selectables) if (s.pressed) return false;
        return true;
    }

    private static bool Alive(UiBehaviour u) => EngineObject.Alive(u) && u.isActiveAndEnabled;

    private enum PointerCall { Down, Drag, Up, Click }

    // a switch rather than a lambda: the pointer events of every frame allocate nothing
    private static void Safe(UiBehaviour target, PointerCall call, Vector2 pos)
    {
        try
        {
            switch (call)
            {
                case PointerCall.Down: target.PointerDown(pos); break;
                case PointerCall.Drag: target.PointerDrag(pos); break;
                case PointerCall.Up: target.PointerUp(pos); break;
                default: target.PointerClick(pos); break;
            }
        }
        catch (Exception e) { Runtime.Current.ReportException(e, "UI pointer event"); }
    }

    private void AnimatePresses(Runtime rt, UiBehaviour? over)
    {
        // down to the pressed scale in about 0.06 s and back
        float step = rt.unscaledDeltaTime / 0.06f;
        for (int i = _animating.Count - 1; i >= 0; i--)
        {
            var b = _animating[i];
            if (!EngineObject.Alive(b)) { _animating.RemoveAt(i); continue; }
            var r = b.rectTransform;
            float target = b.pressed && over == b ? b.pressedScale : 1f;
            r.pressScale = Mathx.MoveTowards(r.pressScale, target, step * (1f - b.pressedScale));
            if (!b.pressed && r.pressScale == 1f) _animating.RemoveAt(i);
        }
    }

    internal void Focus(InputField? f)
    {
        if (_focused == f) return;
        var old = _focused;
        _focused = f;
        if (old != null) old.EndEdit();
        if (f != null) { f.isFocused = true; f.caretTime = 0f; f.Refresh(); }
    }

    private void TypeInto(InputField f, InputState input, float dt)
    {
        if (!Alive(f)) { _focused = null; return; }
        f.caretTime += dt;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        for (var k = Key.A; k <= Key.Z; k++)
            if (input.GetKeyDown(k)) f.Type((char)((shift ? 'A' : 'a') + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++)
            if (input.GetKeyDown(k)) f.Type((char)('0' + (k - Key.Alpha0)));
        if (input.GetKeyDown(Key.Space)) f.Type(' ');
        if (input.GetKeyDown(Key.Backspace)) f.Backspace();
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape)) { Focus(null); return; }
        f.Refresh();
    }

    // ---------------------------------------------------------------- drawing

    public void Contribute(RenderFrame frame)
    {
        if (_canvases.Count == 0) return;
        Walk(frame.screenWidth, frame.screenHeight, true);
        var mine = _ctx.commands;
        if (mine.Count == 0) return;
        // both lists are in layer order; on equal layers the canvases go first
        var gui = frame.gui;
        _merge.Clear();
        int a = 0, b = 0;
        while (a < gui.Count || b < mine.Count)
        {
            if (b < mine.Count && (a >= gui.Count || mine[b].layer <= gui[a].layer)) _merge.Add(mine[b++]);
            else _merge.Add(gui[a++]);
        }
        gui.Clear();
        gui.AddRange(_merge);
    }

    /// <summary>This frame's UI drawing, as the device would get it (tests and tools).</summary>
    public List<GuiCommand> Draw(int screenWidth, int screenHeight)
    {
        Walk(screenWidth, screenHeight, true);
        return new List<GuiCommand>(_ctx.commands);
    }
}
