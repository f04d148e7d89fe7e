using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

// Static colliders in the rigid-body simulation: the shapes Jitter2 gets for colliders without a body
// (boxes, spheres and triangle meshes), built when the simulation first needs them and again when
// the collider moves or changes.
public sealed partial class PhysicsWorld
{
    private void BuildStatic(World world, ColliderEntry e)
    {
        RemoveStatic(e);
        e.jitterStale = false;
        var shapes = new List<RigidBodyShape>();
        var c = e.collider;
        var t = c.transform;
        switch (c)
        {
            case BoxCollider:
            case SphereCollider:
                shapes.Add(MakeShape(e, Matrix4x4.Identity, t));
                break;
            case MeshCollider mc when mc.sharedMesh != null && e.bvh != null && e.bvh.TriangleCount > 0:
            {
                var bvh = e.bvh;
                var tris = new JTriangle[bvh.TriangleCount];
                var M = e.toWorld;
                for (int i = 0; i < tris.Length; i++)
                    tris[i] = new JTriangle(J(Vector3.Transform(bvh.a[i], M)), J(Vector3.Transform(bvh.b[i], M)), J(Vector3.Transform(bvh.c[i], M)));
                var mesh = new TriangleMesh(tris, true);
                foreach (var s in TriangleShape.CreateAllShapes(mesh)) shapes.Add(s);
                break;
            }
        }
        if (shapes.Count == 0) return;
        var jb = world.CreateRigidBody();
        jb.Tag = e;
        jb.MotionType = MotionType.Static;
        jb.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        jb.Friction = MathF.Max(0f, c.friction);
        jb.Restitution = Math.Clamp(c.bounciness, 0f, 1f);
        if (e.kind != ColliderKind.Mesh)
        {
            jb.Position = J(t.position);
            jb.Orientation = JQ(t.rotation);
        }
        e.staticBody = jb;
    }

    private void RemoveStatic(ColliderEntry e)
    {
        if (e.staticBody == null) return;
        if (_world != null) _world.Remove(e.staticBody);
        e.staticBody = null;
        e.jitterStale = true;
    }
}
