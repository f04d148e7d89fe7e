using System.Numerics;
using Engine;

namespace Drivon;

/// <summary>
/// Tells the vehicle cameras how to view the vehicle it sits on: the point to follow, the driver's
/// eye, the chase and orbit distances, and the vehicle's size, measured once when it wakes from the
/// renderers on it and its active children.
/// </summary>
public sealed class VehicleViewConfig : Component
{
    /// <summary>When set, the cameras follow this point instead of the vehicle's own transform.</summary>
    public Transform? lookAtPoint;
    /// <summary>The driver's eye point, where the attached camera rides.</summary>
    public Transform? driverView;
    public float viewDistance = 10f;
    public float viewHeight = 3.5f;
    public float viewDamping = 3f;
    public float viewMinDistance = 3.8f;
    public float viewMinHeight;

    /// <summary>Mean side of the box round the vehicle's visible parts, metres.</summary>
    public float targetDiameter { get; private set; }

    public override void Awake()
    {
        // the box starts as a point at the object, so a far-off part makes it bigger, never smaller
        var min = transform.position;
        var max = min;
        Enclose(gameObject, ref min, ref max);
        var size = max - min;
        targetDiameter = (size.X + size.Y + size.Z) / 3f;
    }

    private static void Enclose(SceneObject o, ref Vector3 min, ref Vector3 max)
    {
        var r = o.GetComponent<MeshRenderer>();
        if (r != null && r.mesh != null && r.mesh.vertices.Length > 0)
        {
            var m = o.transform.localToWorldMatrix;
            var verts = r.mesh.vertices;
            for (int i = 0; i < verts.Length; i++)
            {
                var w = Vector3.Transform(verts[i], m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        var kids = o.transform.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].gameObject.activeSelf) Enclose(kids[i].gameObject, ref min, ref max);
    }
}
