using System.Numerics;

namespace Game;

/// <summary>
/// Writes a level's drive route as a car would drive it: straights, arcs of a given radius and
/// heading change (positive turns the nose right), climbs, stops and backwards stretches. Points are
/// laid about every metre, so a route's curvature is what its arcs say. Yaws are degrees clockwise
/// from +z; the pen is the car's centre.
/// </summary>
public sealed class RouteTurtle
{
    private readonly List<RoutePoint> _points = new();
    private Vector3 _p;
    private float _yaw;
    private bool _reverse;

    public RouteTurtle(Vector3 start, float yaw = 0f)
    {
        _p = start;
        _yaw = yaw;
        _points.Add(new RoutePoint(start, false, 0f));
    }

    public Vector3 Position => _p;
    public float Yaw => _yaw;
    public IReadOnlyList<RoutePoint> Points => _points;

    private static Vector3 Ahead(float yaw) => new(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));

    /// <summary>Drives on along the heading (backwards while reversing), climbing <paramref name="rise"/> on the way.</summary>
    public RouteTurtle Go(float length, float speed, float rise = 0f)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(length));
        float s = _reverse ? -1f : 1f;
        var start = _p;
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n;
            _p = start + Ahead(_yaw) * (s * length * t) + new Vector3(0f, rise * t, 0f);
            _points.Add(new RoutePoint(_p, _reverse, speed));
        }
        return this;
    }

    /// <summary>An arc of this radius that turns the car's heading by <paramref name="degrees"/>.</summary>
    public RouteTurtle Turn(float radius, float degrees, float speed)
    {
        float arc = radius * MathF.Abs(degrees) * MathF.PI / 180f;
        int n = Math.Max(2, (int)MathF.Ceiling(arc));
        float s = _reverse ? -1f : 1f;
        const int sub = 8;
        for (int i = 1; i <= n; i++)
        {
            for (int k = 0; k < sub; k++)
            {
                float dy = degrees / (n * sub);
                _p += Ahead(_yaw + dy * 0.5f) * (s * arc / (n * sub));
                _yaw += dy;
            }
            _points.Add(new RoutePoint(_p, _reverse, speed));
        }
        return this;
    }

    /// <summary>The last point becomes a stop.</summary>
    public RouteTurtle Stop()
    {
        var last = _points[^1];
        _points[^1] = last with { Speed = 0f };
        return this;
    }

    /// <summary>Stretches from here on are driven backwards (true) or forwards.</summary>
    public RouteTurtle Backwards(bool on = true)
    {
        _reverse = on;
        return this;
    }

    /// <summary>
    /// A par time for the route: its stretches at their speeds, with room for a careful player, plus
    /// a few seconds for every stop and for the park gauge; rounded up to 5 s.
    /// </summary>
    public float Par()
    {
        float t = 0f;
        int stops = 0;
        for (int i = 1; i < _points.Count; i++)
        {
            float d = Vector3.Distance(_points[i - 1].Position, _points[i].Position);
            float v = MathF.Max(1f, _points[i].Speed > 0f ? _points[i].Speed : 1.2f);
            t += d / v;
            if (_points[i].Speed == 0f) stops++;
        }
        float par = 1.6f * t + 4f * stops + 8f;
        return MathF.Ceiling(par / 5f) * 5f;
    }
}
