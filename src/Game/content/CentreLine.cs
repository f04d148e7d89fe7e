using System.Numerics;
using Engine;

namespace Game;

/// <summary>The slide's centre line from a level's segments, and its waypoints.</summary>
public static class CentreLine
{
    /// <summary>Points along the centre line no further apart than <paramref name="spacing"/>, with their distances.</summary>
    public static List<(Vector3 point, float distance)> Sample(RaceLevel level, float spacing)
    {
        var list = new List<(Vector3, float)> { (level.Start, 0f) };
        var p = level.Start;
        float yaw = level.StartYaw, dist = 0f;
        foreach (var seg in level.Segments)
        {
            int n = Math.Max(1, (int)MathF.Ceiling(seg.Length / spacing - 1e-4f));
            float ds = seg.Length / n;
            for (int i = 0; i < n; i++)
            {
                if (seg is Arc arc)
                {
                    // advance along the chord of the arc step, heading half-way through the turn
                    float turn = arc.Angle / n;
                    float mid = (yaw + turn * 0.5f) * Mathx.Deg2Rad;
                    float chord = 2f * arc.Radius * MathF.Sin(MathF.Abs(turn) * 0.5f * Mathx.Deg2Rad);
                    p += new Vector3(MathF.Sin(mid), 0f, MathF.Cos(mid)) * chord;
                    yaw += turn;
                }
                else
                {
                    float r = yaw * Mathx.Deg2Rad;
                    p += new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * ds;
                }
                p.Y -= seg.Slope * ds;
                dist += ds;
                list.Add((p, dist));
            }
        }
        return list;
    }

    /// <summary>The waypoints split into path pieces and the finish stretch (the last run-out).</summary>
    public static (List<List<Vector3>> pieces, List<Vector3> finish) Waypoints(RaceLevel level)
    {
        var pts = Sample(level, level.WaypointSpacing);
        float total = pts[^1].distance;
        var pieces = new List<List<Vector3>>();
        var finish = new List<Vector3>();
        List<Vector3>? cur = null;
        foreach (var (point, d) in pts)
        {
            if (d > total - level.FinishRunOut + 1e-3f) { finish.Add(point); continue; }
            if (cur == null || cur.Count >= level.WaypointsPerPiece) { cur = new List<Vector3>(); pieces.Add(cur); }
            cur.Add(point);
        }
        return (pieces, finish);
    }

    /// <summary>All waypoints in path order: the pieces, then the finish stretch.</summary>
    public static List<Vector3> AllWaypoints(RaceLevel level)
    {
        var (pieces, finish) = Waypoints(level);
        var all = new List<Vector3>();
        foreach (var p in pieces) all.AddRange(p);
        all.AddRange(finish);
        return all;
    }
}
