using System.Numerics;

namespace Engine;

public sealed partial class Mesh
{
    /// <summary>Per-vertex tangents (xyz the direction, w the bitangent's sign); uploaded when the length matches the vertices.</summary>
    public Vector4[] tangents = Array.Empty<Vector4>();

    /// <summary>
    /// A mesh whose vertex data changes while it is drawn (tyre marks, dents). The window keeps its GPU
    /// buffers and rewrites them in place when <see cref="version"/> changes, as long as the vertex count
    /// and the triangle array (the same array, the same length) stay; the triangles themselves are read
    /// only at the first upload and when the array is replaced.
    /// </summary>
    public bool dynamic { get; private set; }

    /// <summary>Marks the mesh as dynamic (see <see cref="dynamic"/>); returns it for chaining.</summary>
    public Mesh MarkDynamic() { dynamic = true; return this; }

    /// <summary>A deep copy: its own arrays, no GPU copy yet; the dynamic flag is kept.</summary>
    public Mesh Clone()
    {
        var m = new Mesh(name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            uv = (Vector2[])uv.Clone(),
            colors = (Color[])colors.Clone(),
            triangles = (int[])triangles.Clone(),
            tangents = (Vector4[])tangents.Clone(),
            boundsMin = boundsMin,
            boundsMax = boundsMax,
            dynamic = dynamic,
        };
        return m;
    }
}

public sealed partial class MeshRenderer
{
    private Material? _instanceMaterial;
    private Mesh? _instanceMesh;

    /// <summary>
    /// This renderer's own material: on first use a copy of the shared <see cref="material"/> is made and
    /// put in its place, so changing it changes no other renderer. Later calls return the same copy
    /// until another material is assigned, which is copied in turn. None when there is no material.
    /// </summary>
    public Material? instanceMaterial
    {
        get
        {
            if (material == null) return null;
            if (!ReferenceEquals(material, _instanceMaterial))
            {
                _instanceMaterial = material.Clone();
                material = _instanceMaterial;
            }
            return _instanceMaterial;
        }
    }

    /// <summary>This renderer's own mesh, copied from the shared <see cref="mesh"/> on first use (see <see cref="instanceMaterial"/>).</summary>
    public Mesh? instanceMesh
    {
        get
        {
            if (mesh == null) return null;
            if (!ReferenceEquals(mesh, _instanceMesh))
            {
                _instanceMesh = mesh.Clone();
                mesh = _instanceMesh;
            }
            return _instanceMesh;
        }
    }
}
