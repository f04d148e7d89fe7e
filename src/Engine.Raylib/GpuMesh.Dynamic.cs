using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// Dynamic meshes (<see cref="Engine.Mesh.dynamic"/>) keep their GPU buffers: a new version rewrites
/// the vertex streams in place from the staging copies the upload kept, with no allocation, managed or
/// native. A mesh that changed its vertex count or its triangle array, or one too big for one chunk, is
/// uploaded afresh as any other.
/// </summary>
internal sealed unsafe partial class GpuMesh
{
    /// <summary>Whole uploads and in-place rewrites since start-up (the benchmarks and tests read them).</summary>
    public static int Uploads { get; private set; }
    public static int InPlaceUpdates { get; private set; }

    // raylib's buffer slots of a mesh
    private const int PositionBuffer = 0, TexCoordBuffer = 1, NormalBuffer = 2, ColorBuffer = 3, TangentBuffer = 4;

    private bool _inPlace;
    private int _vertexCount;
    private int[]? _triangles;
    private int _triangleLength;

    private static bool CanUpdateInPlace(Engine.Mesh m, int[]? used) => m.dynamic && used == null;

    private void RememberLayout(Engine.Mesh m)
    {
        _inPlace = chunks.Length == 1 && CanUpdateInPlace(m, null);
        _vertexCount = m.vertices.Length;
        _triangles = _inPlace ? m.triangles : null;
        _triangleLength = m.triangles.Length;
    }

    private static float* FillTangents(Engine.Mesh m, int[]? used, int count)
    {
        var tan = (float*)Raylib.MemAlloc((uint)(count * 4 * sizeof(float)));
        WriteTangents(m, used, count, tan);
        return tan;
    }

    private static void WriteTangents(Engine.Mesh m, int[]? used, int count, float* tan)
    {
        bool has = m.tangents.Length == m.vertices.Length;
        for (int i = 0; i < count; i++)
        {
            int s = used != null ? used[i] : i;
            var t = has ? m.tangents[s] : new Vector4(1f, 0f, 0f, 1f);
            // mirrored in z like positions; the mirror flips the frame's handedness, so the sign too
            tan[i * 4] = t.X; tan[i * 4 + 1] = t.Y; tan[i * 4 + 2] = -t.Z; tan[i * 4 + 3] = -t.W;
        }
    }

    /// <summary>Rewrites the GPU copy of <paramref name="m"/> in place; false when it must be uploaded afresh.</summary>
    public bool TryUpdateInPlace(Engine.Mesh m)
    {
        if (!_inPlace || chunks.Length != 1 || !m.dynamic || m.vertices.Length != _vertexCount
            || !ReferenceEquals(m.triangles, _triangles) || m.triangles.Length != _triangleLength)
            return false;
        ref var rm = ref chunks[0];
        int n = _vertexCount;
        float* pos = rm.Vertices, nrm = rm.Normals, uv = rm.TexCoords, tan = rm.Tangents;
        byte* col = rm.Colors;
        bool hasN = m.normals.Length == n, hasUv = m.uv.Length == n, hasC = m.colors.Length == n;
        var verts = m.vertices;
        for (int i = 0; i < n; i++)
        {
            var p = verts[i];
            pos[i * 3] = p.X; pos[i * 3 + 1] = p.Y; pos[i * 3 + 2] = -p.Z;
            var q = hasN ? m.normals[i] : Vector3.UnitY;
            nrm[i * 3] = q.X; nrm[i * 3 + 1] = q.Y; nrm[i * 3 + 2] = -q.Z;
            var t = hasUv ? m.uv[i] : Vector2.Zero;
            uv[i * 2] = t.X; uv[i * 2 + 1] = t.Y;
            var c = hasC ? m.colors[i] : Engine.Color.white;
            col[i * 4] = (byte)(Mathx.Clamp01(c.r) * 255f + 0.5f);
            col[i * 4 + 1] = (byte)(Mathx.Clamp01(c.g) * 255f + 0.5f);
            col[i * 4 + 2] = (byte)(Mathx.Clamp01(c.b) * 255f + 0.5f);
            col[i * 4 + 3] = (byte)(Mathx.Clamp01(c.a) * 255f + 0.5f);
        }
        WriteTangents(m, null, n, tan);
        Raylib.UpdateMeshBuffer(rm, PositionBuffer, pos, n * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(rm, TexCoordBuffer, uv, n * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(rm, NormalBuffer, nrm, n * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(rm, ColorBuffer, col, n * 4, 0);
        Raylib.UpdateMeshBuffer(rm, TangentBuffer, tan, n * 4 * sizeof(float), 0);
        version = m.version;
        InPlaceUpdates++;
        return true;
    }
}
