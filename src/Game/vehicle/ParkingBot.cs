using System.Numerics;
using Engine;
using Game;

namespace Drivon;

/// <summary>
/// Drives a parking level's route through the same axes the on-screen controls write ("Horizontal",
/// "Vertical", "Jump"): pure pursuit on the route's polyline from the rear axle, a speed controller
/// that brakes for every stop in time, backwards stretches for the parallel bays, and the handbrake
/// once the car stands in the bay; then it holds still. The route is split at its stops into legs,
/// each driven in one direction; a leg ends when the car has stopped at its last point. In the
/// parking scene it is the autoplay's pilot and finds the car and the level itself; elsewhere a host
/// sets <see cref="vehicle"/> and <see cref="route"/> and calls <see cref="WriteAxes"/> each frame.
/// </summary>
public sealed class ParkingBot : Component, IParkingPilot
{
    public VehicleController? vehicle;
    public IReadOnlyList<RoutePoint> route = Array.Empty<RoutePoint>();
    /// <summary>Look-ahead along the route, metres, at walking pace; it grows with speed.</summary>
    public float lookAhead = 1.8f;
    /// <summary>The same backwards, where a longer look keeps the unsteered leading axle steady.</summary>
    public float reverseLookAhead = 2.6f;
    /// <summary>Braking the speed controller plans with, m/s².</summary>
    public float planDeceleration = 1.6f;

    /// <summary>The route's last stop is reached and the car is held there.</summary>
    public bool parked { get; private set; }
    public int leg => _leg;

    private int _leg, _legStart, _legEnd, _closest;
    private float _holdTime, _integral;
    private long _lastFrame = -1;

    private bool _begun;

    public override void OnDisable() => Release();
    public override void OnDestroy() => Release();

    /// <summary>Hands the axes back to the keyboard and the on-screen controls.</summary>
    private static void Release()
    {
        if (!Runtime.HasCurrent) return;
        var input = Runtime.Current.Input;
        foreach (var name in Axes)
            if (input.Axis(name) is { } a) a.externalValue = float.NaN;
    }

    private static readonly string[] Axes = { "Horizontal", "Vertical", "Jump" };

    /// <summary>
    /// Picks up the route at the leg of the route point nearest the car, so a car put down somewhere
    /// along it drives on from there; one already standing on the last point is parked.
    /// </summary>
    private void StartWhereTheCarIs(Vector3 pos)
    {
        int nearest = 0;
        float best = float.MaxValue;
        for (int k = 0; k < route.Count; k++)
        {
            float d = (route[k].Position - pos).LengthSquared();
            if (d < best) { best = d; nearest = k; }
        }
        if ((route[^1].Position - pos).LengthSquared() < 1f)
        {
            parked = true;
            return;
        }
        int start = 0;
        for (int k = 1; k < nearest; k++)
            if (route[k].Speed == 0f) { start = k; _leg++; }
        BeginLeg(start);
        _closest = nearest > start ? nearest - 1 : start;
    }

    private void BeginLeg(int startIndex)
    {
        _legStart = startIndex;
        int end = startIndex + 1;
        while (end < route.Count - 1 && route[end].Speed > 0f) end++;
        _legEnd = Math.Min(end, route.Count - 1);
        _closest = _legStart;
        _integral = 0f;
        _holdTime = 0f;
    }

    /// <summary>The autoplay's pilot: drives the scene's car along the level being played.</summary>
    public void Drive(GamePlay game, ref DriveAxes axes)
    {
        // until the scene has set its level up (the car in play, the level's copy) look again each frame
        if (vehicle == null || !vehicle.isActiveAndEnabled || route.Count < 2)
        {
            vehicle = game.Loader != null ? game.Loader.GetComponent<VehicleController>() : VehicleController.instance;
            var root = game.level != null ? game.level.GetComponent<ParkingLevelRoot>() : null;
            if (root != null) route = root.level.Route;
        }
        var (steer, pedal, handbrake) = Decide(Time.deltaTime);
        axes.steer = steer;
        axes.throttle = pedal;
        axes.handbrake = handbrake;
    }

    /// <summary>Writes this frame's controls straight onto the axes (once per frame; a host calls it before input is latched).</summary>
    public void WriteAxes(InputState input)
    {
        var rt = Runtime.Current;
        if (rt.FrameCount == _lastFrame) return;
        _lastFrame = rt.FrameCount;
        var (steer, pedal, handbrake) = Decide(Time.deltaTime);
        Set(input, "Horizontal", steer);
        Set(input, "Vertical", pedal);
        Set(input, "Jump", handbrake);
    }

    private static void Set(InputState input, string axis, float value)
    {
        if (input.Axis(axis) is { } a) a.externalValue = value;
    }

    /// <summary>The controls for this frame: steering −1..1, the pedal axis (forward +, back −) and the handbrake.</summary>
    public (float steer, float pedal, float handbrake) Decide(float dt)
    {
        var vc = vehicle;
        if (vc == null || route.Count < 2 || !vc.isActiveAndEnabled) return (0f, 0f, 0f);
        if (parked) return (0f, 0f, 1f);
        var t = vc.transform;
        var pos = t.position;
        if (!_begun)
        {
            _begun = true;
            StartWhereTheCarIs(pos);
            if (parked) return (0f, 0f, 1f);
        }
        var fwd = t.forward;
        bool reverse = route[_legEnd].Reverse;
        float dir = reverse ? -1f : 1f;
        float v = vc.speed;
        float halfBase = (vc.axles.frontPosition - vc.axles.rearPosition) * 0.5f;
        float wheelbase = MathF.Max(1f, halfBase * 2f);
        var rear = pos - fwd * halfBase;

        // progress: the closest route point of this leg to the car's centre, never going back
        float best = float.MaxValue;
        for (int k = _closest; k <= _legEnd; k++)
        {
            float d = Flat(route[k].Position - pos).LengthSquared();
            if (d < best) { best = d; _closest = k; }
            else if (d > best + 25f) break;
        }
        float toEnd = AlongToEnd(pos);

        // stopping at the leg's end
        if (toEnd < 0.35f || (_closest == _legEnd && Vector3.Dot(Flat(route[_legEnd].Position - pos), Flat(fwd) * dir) < 0.05f))
        {
            _holdTime += dt;
            bool last = _legEnd >= route.Count - 1;
            if (MathF.Abs(v) < 0.15f && _holdTime > 0.3f)
            {
                if (last) { parked = true; return (0f, 0f, 1f); }
                _leg++;
                BeginLeg(_legEnd);
                return (0f, 0f, 1f);
            }
            return (0f, 0f, 1f);
        }

        // steering: pure pursuit from the rear axle to a point ahead along the route; the route is
        // where the car's centre goes, so the point is found ahead of the centre (backwards, the rear
        // axle leads and looks a half wheelbase further)
        float ld = (reverse ? reverseLookAhead : lookAhead) + 0.35f * MathF.Abs(v);
        var goal = PointAhead(pos, reverse ? ld + halfBase : ld);
        var local = t.InverseTransformDirection(goal - rear);
        float lx = local.X, lz = local.Z;
        float d2 = MathF.Max(0.25f, lx * lx + lz * lz);
        float curvature = 2f * lx / d2;
        float steerAngle = MathF.Atan(wheelbase * curvature) * Mathx.Rad2Deg;
        float steer = Mathx.Clamp(steerAngle / MathF.Max(1f, vc.maxSteerAngle), -1f, 1f);

        // speed: the stretch's own speed, or slower to stop at the leg's end
        float target = route[Math.Min(_closest + 1, _legEnd)].Speed;
        if (target <= 0f) target = 1f;
        target = MathF.Min(target, MathF.Sqrt(2f * planDeceleration * MathF.Max(0f, toEnd - 0.2f)) + 0.25f);
        float u = v * dir;
        float err = target - u;
        float pedal;
        if (err > 0f)
        {
            _integral = Mathx.Clamp(_integral + err * dt, 0f, 2f);
            pedal = Mathx.Clamp(0.35f * err + 0.25f * _integral + 0.12f, 0f, 1f) * dir;
        }
        else
        {
            _integral = MathF.Max(0f, _integral + err * dt);
            // rolling faster than wanted: brake with the other pedal, never enough to start backing up
            pedal = err < -0.4f && MathF.Abs(v) > 0.3f ? -Mathx.Clamp(-0.5f * err, 0f, 1f) * dir : 0f;
        }
        return (steer, pedal, 0f);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The route's length from the car's projection onto the current stretch to the leg's end.</summary>
    private float AlongToEnd(Vector3 pos)
    {
        int k = Math.Clamp(_closest, _legStart, _legEnd - 1);
        if (k >= _legEnd) return Flat(route[_legEnd].Position - pos).Length();
        var a = Flat(route[k].Position); var b = Flat(route[k + 1].Position);
        var ab = b - a;
        float len = ab.Length();
        float s = len > 1e-4f ? Mathx.Clamp(Vector3.Dot(Flat(pos) - a, ab) / (len * len), 0f, 1f) : 0f;
        float rest = len * (1f - s);
        for (int i = k + 1; i < _legEnd; i++) rest += Flat(route[i + 1].Position - route[i].Position).Length();
        return rest;
    }

    /// <summary>The point <paramref name="distance"/> along the leg from the reference's projection; past the end, on its extension.</summary>
    private Vector3 PointAhead(Vector3 from, float distance)
    {
        int k = Math.Clamp(_closest - 1, _legStart, _legEnd - 1);
        // project onto the stretch nearest the reference, from the one before the closest point
        float bestD = float.MaxValue; int bestK = k; float bestS = 0f;
        for (int i = k; i < Math.Min(_legEnd, k + 4); i++)
        {
            var a = Flat(route[i].Position); var b = Flat(route[i + 1].Position);
            var ab = b - a;
            float l2 = MathF.Max(1e-6f, ab.LengthSquared());
            float s = Mathx.Clamp(Vector3.Dot(Flat(from) - a, ab) / l2, 0f, 1f);
            float d = (a + ab * s - Flat(from)).LengthSquared();
            if (d < bestD) { bestD = d; bestK = i; bestS = s; }
        }
        float left = distance;
        int j = bestK;
        var p = Vector3.Lerp(route[j].Position, route[j + 1].Position, bestS);
        while (true)
        {
            var next = route[j + 1].Position;
            float seg = Flat(next - p).Length();
            if (seg >= left) return p + (next - p) * (left / MathF.Max(seg, 1e-5f));
            left -= seg;
            p = next;
            j++;
            if (j >= _legEnd)
            {
                // beyond the leg's end: on along its last stretch
                var dirEnd = Flat(route[_legEnd].Position - route[_legEnd - 1].Position);
                if (dirEnd.LengthSquared() < 1e-6f) return p;
                return p + Vector3.Normalize(dirEnd) * left;
            }
        }
    }
}
