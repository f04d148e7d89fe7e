namespace Engine;

/// <summary>
/// Advances every running tween once per frame, after the component updates and before the routines
/// (see <see cref="Runtime"/>). A tween made during this frame's updates gets this frame's time in the
/// same pass; one made later in the frame (late updates, routines, tween callbacks) first moves in the
/// next frame. Scaled frame time by default, unscaled time for tweens with SetUpdate(true). Nothing is
/// allocated per frame once the tweens exist.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tween> _tweens = new(64);

    public override int Order => -100;

    internal void Add(Tween t) => _tweens.Add(t);

    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++)
                if (!_tweens[i].killed && _tweens[i].parent == null) n++;
            return n;
        }
    }

    public override void AfterUpdate()
    {
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.killed || t.parent != null) continue;
            if (!t.OwnerAlive()) { t.killed = true; continue; }
            t.Advance(t.ignoreTimeScale ? udt : dt);
        }
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.killed || t.parent != null) continue;
            if (w != r) _tweens[w] = t;
            w++;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    internal int Kill(object id, bool complete)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.killed || t.parent != null || t.id == null || !t.id.Equals(id)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal int KillTarget(Transform target)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.killed || t.parent != null || !ReferenceEquals(t.target, target)) continue;
            t.Kill();
            n++;
        }
        return n;
    }
}
