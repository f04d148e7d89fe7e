using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// One module of a generated slide: the points of its stretch of path (every active object under
/// <see cref="pathHolder"/>) and the link where the module ridden before it attaches. A module's
/// origin is where its stretch ends (the rider's exit), its <see cref="endLink"/> where the stretch
/// begins (the entry), turned to the heading there.
/// </summary>
public sealed class TobogganModule : Component
{
    public Transform? pathHolder;
    public Transform? endLink;
    public Color rayColor = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// The stretch's points in world space, in the holder's tree order (depth first, a parent before
    /// its children, active objects only), without the holder's own position. A new list each read.
    /// </summary>
    public List<Vector3> Path
    {
        get
        {
            var list = new List<Vector3>();
            if (pathHolder == null) return list;
            Collect(pathHolder, list);
            int own = list.IndexOf(pathHolder.position);
            if (own >= 0) list.RemoveAt(own);
            return list;
        }
    }

    private static void Collect(Transform t, List<Vector3> into)
    {
        if (!t.gameObject.activeSelf) return;
        into.Add(t.position);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into);
    }
}
