/*
 * Concrete tweens that blend a transform channel, a float or a vector from a start value to a
 * fixed end value. Each one splits the work in two: Capture reads the current value as the start,
 * and Apply writes the blend for a progress e. Capture has to run before Apply, because the start
 * fields hold only zeros until then. The end value is set at construction and does not change,
 * while e is not clamped here, so an e outside 0 to 1 carries the blend past its ends.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A new channel needs a case in both Capture and Apply: neither switch has a default, so a missing
/// one would silently do nothing.
/// </summary>
internal enum TransformChannel { Position, LocalPosition, PositionX, PositionY, PositionZ, LocalPositionX, LocalPositionY, Rotation, LocalRotation, Scale }

/// <summary>Position, rotation or scale of a transform; owned by the transform's object.</summary>
internal sealed class TransformTween : Tween
{
    private readonly TransformChannel _channel;
    /// <summary>
    /// Holds Euler angles for the rotation channels; the single-axis channels read only their own
    /// component.
    /// </summary>
    private readonly Vector3 _to;
    private readonly Quaternion _qTo;
    private Vector3 _from;
    private Quaternion _qFrom;

    internal TransformTween(Transform t, TransformChannel channel, Vector3 to, float duration) : base(t.gameObject, duration)
    {
        // KillTarget finds a transform's tweens by comparing this reference.
        target = t;
        _channel = channel;
        _to = to;
        // Converted once here, so Apply only has to interpolate quaternions.
        if (channel is TransformChannel.Rotation or TransformChannel.LocalRotation) _qTo = Rot.Euler(to);
    }

    protected override void Capture()
    {
        var t = target!;
        switch (_channel)
        {
            case TransformChannel.Position:
            case TransformChannel.PositionX:
            case TransformChannel.PositionY:
            case TransformChannel.PositionZ: _from = t.position; break;
            case TransformChannel.LocalPosition:
            case TransformChannel.LocalPositionX:
            case TransformChannel.LocalPositionY: _from = t.localPosition; break;
            case TransformChannel.Rotation: _qFrom = t.rotation; break;
            case TransformChannel.LocalRotation: _qFrom = t.localRotation; break;
            case TransformChannel.Scale: _from = t.localScale; break;
        }
    }

    /// <summary>
    /// Returns the exact end at e = 1, since a + (b - a) can miss b by a rounding error. From 2 to
    /// 10, e = 0.25 gives 4 and e = 1.1 gives 10.8.
    /// </summary>
    private static float L(float a, float b, float e) => e == 1f ? b : e == 0f ? a : a + (b - a) * e;
    private static Vector3 L(Vector3 a, Vector3 b, float e) => e == 1f ? b : e == 0f ? a : a + (b - a) * e;

    protected override void Apply(float e)
    {
        var t = target!;
        switch (_channel)
        {
            case TransformChannel.Position: t.position = L(_from, _to, e); break;
            case TransformChannel.LocalPosition: t.localPosition = L(_from, _to, e); break;
            // Rereads the position on each call and replaces one axis, so MoveX and MoveY can run
            // together on one transform without undoing each other.
            case TransformChannel.PositionX: { var p = t.position; p.X = L(_from.X, _to.X, e); t.position = p; break; }
            case TransformChannel.PositionY: { var p = t.position; p.Y = L(_from.Y, _to.Y, e); t.position = p; break; }
            case TransformChannel.PositionZ: { var p = t.position; p.Z = L(_from.Z, _to.Z, e); t.position = p; break; }
            case TransformChannel.LocalPositionX: { var p = t.localPosition; p.X = L(_from.X, _to.X, e); t.localPosition = p; break; }
            case TransformChannel.LocalPositionY: { var p = t.localPosition; p.Y = L(_from.Y, _to.Y, e); t.localPosition = p; break; }
            case TransformChannel.Rotation: t.rotation = e == 1f ? _qTo : Rot.SlerpUnclamped(_qFrom, _qTo, e); break;
            case TransformChannel.LocalRotation: t.localRotation = e == 1f ? _qTo : Rot.SlerpUnclamped(_qFrom, _qTo, e); break;
            case TransformChannel.Scale: t.localScale = L(_from, _to, e); break;
        }
    }
}

internal enum FloatChannel { Alpha, AnchorX, Accessor }

/// <summary>
/// The constructor chosen fixes the channel and fills only that channel's fields, which is what the
/// null-forgiving reads below rely on.
/// </summary>
internal sealed class FloatTween : Tween
{
    private readonly FloatChannel _channel;
    private readonly ITweenAlpha? _alpha;
    private readonly ITweenAnchorX? _anchor;
    private readonly Func<float>? _get;
    private readonly Action<float>? _set;
    private readonly float _to;
    private float _from;

    internal FloatTween(object owner, ITweenAlpha target, float to, float duration) : base(owner, duration)
    { _channel = FloatChannel.Alpha; _alpha = target; _to = to; }

    internal FloatTween(object owner, ITweenAnchorX target, float to, float duration) : base(owner, duration)
    { _channel = FloatChannel.AnchorX; _anchor = target; _to = to; }

    internal FloatTween(object owner, Func<float> get, Action<float> set, float to, float duration) : base(owner, duration)
    { _channel = FloatChannel.Accessor; _get = get; _set = set; _to = to; }

    protected override void Capture()
    {
        _from = _channel switch
        {
            FloatChannel.Alpha => _alpha!.alpha,
            FloatChannel.AnchorX => _anchor!.anchoredX,
            _ => _get!(),
        };
    }

    protected override void Apply(float e)
    {
        // The target may still limit the result: an overshoot to 1.1 is stored as 1 by a
        // CanvasGroup.
        float v = e == 1f ? _to : e == 0f ? _from : _from + (_to - _from) * e;
        switch (_channel)
        {
            case FloatChannel.Alpha: _alpha!.alpha = v; break;
            case FloatChannel.AnchorX: _anchor!.anchoredX = v; break;
            default: _set!(v); break;
        }
    }
}

internal sealed class VectorTween : Tween
{
    private readonly Func<Vector3> _get;
    private readonly Action<Vector3> _set;
    private readonly Vector3 _to;
    private Vector3 _from;

    internal VectorTween(object owner, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) : base(owner, duration)
    { _get = get; _set = set; _to = to; }

    protected override void Capture() => _from = _get();

    /// <summary>
    /// Blends from the captured start, not the current value, so changes made elsewhere between
    /// calls are overwritten.
    /// </summary>
    protected override void Apply(float e) => _set(e == 1f ? _to : e == 0f ? _from : _from + (_to - _from) * e);
}
