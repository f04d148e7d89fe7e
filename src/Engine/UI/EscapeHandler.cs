namespace Engine;

/// <summary>
/// Marks a dialog that Escape closes (the phone's back key on the desktop): while its object is the
/// topmost open one, a press of Escape runs <see cref="onEscape"/>, which the scene binds to the
/// dialog's own close or "later" control, so Escape does exactly what that control does.
/// </summary>
public sealed class EscapeHandler : Component
{
    public readonly UiEvent onEscape = new();

    /// <summary>Escape presses this button (when it can be pressed).</summary>
    public EscapeHandler PressOnEscape(Button button)
    {
        onEscape.AddListener(button.Press);
        return this;
    }

    public override void OnEnable() => Runtime.Current.GetSystem<EscapeRouting>().Open(this);

    public override void OnDisable()
    {
        if (Runtime.HasCurrent) Runtime.Current.FindSystem<EscapeRouting>()?.Close(this);
    }
}

/// <summary>
/// Routes Escape to the topmost open <see cref="EscapeHandler"/>: the one on the canvas with the
/// highest sorting order (then the canvas enabled last), and within a canvas the one drawn last
/// (later siblings and children draw on top). One press closes one dialog. The routing runs after
/// the component updates; a component that acts on Escape itself (a menu that asks to quit) looks at
/// <see cref="AnyOpen"/> first and calls <see cref="Take"/>, so the same press closes nothing else.
/// </summary>
public sealed class EscapeRouting : EngineSystem
{
    private readonly Runtime _rt;
    private readonly List<EscapeHandler> _open = new();
    private long _takenFrame = -1;

    public EscapeRouting() { _rt = Runtime.Current; }

    public override int Order => -900;

    internal void Open(EscapeHandler h)
    {
        if (!_open.Contains(h)) _open.Add(h);
    }

    internal void Close(EscapeHandler h) => _open.Remove(h);

    /// <summary>A dialog that Escape would close is open.</summary>
    public bool AnyOpen => Topmost != null;

    /// <summary>This frame's Escape press has been used.</summary>
    public bool TakenThisFrame => _takenFrame == _rt.frameCount;

    /// <summary>Uses this frame's Escape press: no dialog closes on it.</summary>
    public void Take() => _takenFrame = _rt.frameCount;

    public EscapeHandler? Topmost
    {
        get
        {
            EscapeHandler? best = null;
            for (int i = 0; i < _open.Count; i++)
            {
                var h = _open[i];
                if (h.destroyMarked || !h.isActiveAndEnabled) continue;
                if (best == null || DrawnAfter(h, best)) best = h;
            }
            return best;
        }
    }

    public override void AfterUpdate()
    {
        if (!_rt.Input.GetKeyDown(Key.Escape) || TakenThisFrame) return;
        var top = Topmost;
        if (top == null) return;
        Take();
        top.onEscape.Invoke();
    }

    private static bool DrawnAfter(EscapeHandler a, EscapeHandler b)
    {
        var ca = a.GetComponentInParent<Canvas>();
        var cb = b.GetComponentInParent<Canvas>();
        int sa = ca?.sortingOrder ?? int.MinValue, sb = cb?.sortingOrder ?? int.MinValue;
        if (sa != sb) return sa > sb;
        if (ca != cb) return (ca?.registration ?? 0) > (cb?.registration ?? 0);
        return ComparePreOrder(a.transform, b.transform) > 0;
    }

    /// <summary>Position in a pre-order walk of the shared hierarchy: negative when <paramref name="a"/> comes first.</summary>
    private static int ComparePreOrder(Transform a, Transform b)
    {
        var pa = PathOf(a);
        var pb = PathOf(b);
        int n = Math.Min(pa.Count, pb.Count);
        for (int i = 0; i < n; i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        // an ancestor is drawn before its children
        return pa.Count.CompareTo(pb.Count);
    }

    private static List<int> PathOf(Transform t)
    {
        var path = new List<int>(8);
        for (var x = t; x != null; x = x.parent) path.Add(x.parent == null ? 0 : x.GetSiblingIndex());
        path.Reverse();
        return path;
    }
}
