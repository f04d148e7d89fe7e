using System.Numerics;

namespace Engine;

/// <summary>
/// Holds a scene's path. Points are world positions (the component's transform is not applied).
/// Assigning <see cref="bezierPath"/> rebuilds <see cref="path"/> at once, so every component holding
/// this PathCreator reads the new path on its next look-up.
/// </summary>
public sealed class PathCreator : Component
{
    private BezierPath _bezier;
    private VertexPath _path;

    /// <summary>Sampling of the vertex path: largest turn between vertices, degrees.</summary>
    public float maxAngleError = 0.3f;
    /// <summary>Sampling of the vertex path: largest spacing between vertices, metres.</summary>
    public float minVertexDst = 0.5f;

    public event Action? pathUpdated;

    public PathCreator()
    {
        // a short straight path until the scene gives a real one
        _bezier = new BezierPath(new[] { Vector3.Zero, new Vector3(0, 0, 5), new Vector3(0, 0, 10) });
        _path = new VertexPath(_bezier, maxAngleError, minVertexDst);
    }

    public VertexPath path => _path;

    public BezierPath bezierPath
    {
        get => _bezier;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _bezier = value;
            _path = new VertexPath(value, maxAngleError, minVertexDst);
            try { pathUpdated?.Invoke(); }
            catch (Exception e) { Runtime.Current.ReportException(e, "pathUpdated"); }
        }
    }

    /// <summary>Rebuilds the vertex path (after changing the sampling settings).</summary>
    public void TriggerPathUpdate() => bezierPath = _bezier;
}
