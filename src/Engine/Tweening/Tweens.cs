using System.Numerics;

namespace Engine;

/// <summary>
/// Makes tweens. A transform's tweens are owned by its object; the others by the given owner. Each
/// tween starts running at once (see <see cref="TweenSystem"/> for the frame it first moves in).
/// </summary>
public static class Tweens
{
    private static TweenSystem System => Runtime.Current.GetSystem<TweenSystem>();

    private static T Add<T>(T t) where T : Tween
    {
        if (t.owner is null) Log.EngineError("A tween was made without an owner; it will not run.");
        System.Add(t);
        return t;
    }

    private static Tween T(Transform t, TransformChannel c, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Add(new TransformTween(t, c, to, duration));
    }

    public static Tween Move(Transform t, Vector3 to, float duration) => T(t, TransformChannel.Position, to, duration);
    public static Tween LocalMove(Transform t, Vector3 to, float duration) => T(t, TransformChannel.LocalPosition, to, duration);
    public static Tween MoveX(Transform t, float to, float duration) => T(t, TransformChannel.PositionX, new Vector3(to, 0, 0), duration);
    public static Tween MoveY(Transform t, float to, float duration) => T(t, TransformChannel.PositionY, new Vector3(0, to, 0), duration);
    public static Tween MoveZ(Transform t, float to, float duration) => T(t, TransformChannel.PositionZ, new Vector3(0, 0, to), duration);
    public static Tween LocalMoveX(Transform t, float to, float duration) => T(t, TransformChannel.LocalPositionX, new Vector3(to, 0, 0), duration);
    public static Tween LocalMoveY(Transform t, float to, float duration) => T(t, TransformChannel.LocalPositionY, new Vector3(0, to, 0), duration);

    /// <summary>World rotation to these Euler angles, the shortest way round.</summary>
    public static Tween Rotate(Transform t, Vector3 toEuler, float duration) => T(t, TransformChannel.Rotation, toEuler, duration);

    /// <summary>Local rotation to these Euler angles, the shortest way round.</summary>
    public static Tween LocalRotate(Transform t, Vector3 toEuler, float duration) => T(t, TransformChannel.LocalRotation, toEuler, duration);

    public static Tween Scale(Transform t, Vector3 to, float duration) => T(t, TransformChannel.Scale, to, duration);
    public static Tween Scale(Transform t, float to, float duration) => T(t, TransformChannel.Scale, new Vector3(to), duration);

    public static Tween Fade(ITweenAlpha target, float to, float duration, Component owner)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Add(new FloatTween(owner, target, to, duration));
    }

    public static Tween AnchorPosX(ITweenAnchorX target, float to, float duration, Component owner)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Add(new FloatTween(owner, target, to, duration));
    }

    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration, Component owner)
        => Add(new FloatTween(owner, getter, setter, to, duration));

    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration, ITweenOwner owner)
        => Add(new FloatTween(owner, getter, setter, to, duration));

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, Component owner)
        => Add(new VectorTween(owner, getter, setter, to, duration));

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, ITweenOwner owner)
        => Add(new VectorTween(owner, getter, setter, to, duration));

    public static Sequence Sequence(Component owner) => Add(new Sequence(owner));

    /// <summary>Runs the callback after the delay, unless the owner has been destroyed by then.</summary>
    public static Tween DelayedCall(Component owner, float delay, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = Add(new DelayedCallTween(owner, delay, callback));
        t.ignoreTimeScale = ignoreTimeScale;
        return t;
    }

    /// <summary>Kills the running tweens with this id; returns how many.</summary>
    public static int Kill(object id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        return System.Kill(id, complete);
    }

    /// <summary>Kills the running tweens of this transform; returns how many.</summary>
    public static int KillTarget(Transform t) => t is null ? 0 : System.KillTarget(t);

    public static int ActiveCount => Runtime.HasCurrent ? System.ActiveCount : 0;
}
