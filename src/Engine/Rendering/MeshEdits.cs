using System.Numerics;

namespace Engine;

/// <summary>Edits of a mesh's vertex data that keep its arrays: nothing is allocated once they exist.</summary>
public static class MeshEdits
{
    /// <summary>
    /// Smooth normals from the triangles (area weighted), written into the mesh's own normal array
    /// (made only when it is missing or of another length). Same winding as <see cref="Mesh.RecalculateNormals"/>.
    /// </summary>
    public static void RecalculateNormalsInPlace(this Mesh mesh)
    {
        var v = mesh.vertices;
        var n = mesh.normals;
        if (n.Length != v.Length) { mesh.RecalculateNormals(); return; }
        Array.Clear(n);
        var t = mesh.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            var fn = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
    }
}
