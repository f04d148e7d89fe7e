/*
 * Keeps GPU copies of engine textures and meshes, each stamped with the version it was made from.
 * TextureCache.Get creates or refreshes a texture and applies its sampling settings in one call.
 * GpuMesh.Upload has Build turn the mesh into one or more chunks, then RememberLayout notes what
 * TryUpdateInPlace compares later to decide whether the buffers can be rewritten. Both Build and
 * TryUpdateInPlace write the vertex streams, so a change to the layout, the z mirroring or the
 * defaults must be made in both. The calls need raylib's graphics context, and Dispose and Unload
 * release the GPU memory.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Engine.RaylibHost;

using Image = Raylib_cs.Image;

/// <summary>GPU copies of the engine's procedural textures, re-uploaded when their version changes.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry { public Texture2D tex; public int version; public bool filter, repeat; }
    /// <summary>
    /// Entries stay until Dispose, so a texture that was asked for once remains referenced here
    /// together with its GPU copy.
    /// </summary>
    private readonly Dictionary<Engine.Texture, Entry> _map = new();

    public Texture2D Get(Engine.Texture t)
    {
        if (!_map.TryGetValue(t, out var e))
        {
            e = new Entry { version = int.MinValue };
            // The pixels are pinned only for the upload; the Image merely borrows the pointer and
            // must not be unloaded.
            fixed (byte* p = t.pixels)
            {
                var img = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.tex = Raylib.LoadTextureFromImage(img);
            }
            e.version = t.version;
            // Stored as the opposite of what is wanted, so both checks below fire for a new
            // texture and set its filter and wrap mode.
            e.filter = !t.filter; e.repeat = !t.repeat;
            _map[t] = e;
        }
        else if (e.version != t.version)
        {
            // Overwrites the whole image at the size the GPU texture was created with, so the
            // pixel array must still have those dimensions.
            fixed (byte* p = t.pixels) Raylib.UpdateTexture(e.tex, p);
            e.version = t.version;
        }
        if (e.filter != t.filter) { e.filter = t.filter; Raylib.SetTextureFilter(e.tex, t.filter ? TextureFilter.Bilinear : TextureFilter.Point); }
        if (e.repeat != t.repeat) { e.repeat = t.repeat; Raylib.SetTextureWrap(e.tex, t.repeat ? TextureWrap.Repeat : TextureWrap.Clamp); }
        return e.tex;
    }

    public void Dispose()
    {
        foreach (var e in _map.Values) Raylib.UnloadTexture(e.tex);
        _map.Clear();
    }
}

/// <summary>
/// A mesh on the GPU: one or more raylib meshes (16-bit indices, so big meshes are split into chunks
/// of at most 65535 vertices). Positions and normals are mirrored into the GL frame (z flipped) and
/// the triangle order reversed, so front faces wind counter-clockwise as GL expects.
/// </summary>
internal sealed unsafe partial class GpuMesh
{
    public RMesh[] chunks = Array.Empty<RMesh>();
    public int version;
    /// <summary>
    /// Held weakly, so the GPU copy does not keep the engine's mesh alive.
    /// </summary>
    public readonly WeakReference<Engine.Mesh> owner;

    private GpuMesh(Engine.Mesh m) { owner = new WeakReference<Engine.Mesh>(m); }

    private const int MaxChunkVertices = 65535;

    public static GpuMesh Upload(Engine.Mesh m)
    {
        Uploads++;
        var g = new GpuMesh(m) { version = m.version };
        int nv = m.vertices.Length;
        var tris = m.triangles;
        // A mesh without a full triangle gets no chunks and skips RememberLayout, so
        // TryUpdateInPlace refuses it and later changes need a fresh upload.
        if (nv == 0 || tris.Length < 3) return g;
        var list = new List<RMesh>(1);
        if (nv <= MaxChunkVertices)
        {
            // Leftover indices that form no full triangle are dropped: 10 indices are passed on as
            // 9.
            list.Add(Build(m, null, nv, tris, 0, tris.Length - tris.Length % 3, null));
        }
        else
        {
            // split by triangles, re-indexing vertices per chunk
            var remap = new int[nv];
            // remap gives a mesh vertex its slot in the current chunk, and used is the way back.
            // Slot 0 is valid, so -1 marks a vertex not yet in the chunk.
            Array.Fill(remap, -1);
            var used = new int[MaxChunkVertices];
            var idx = new ushort[Math.Min(tris.Length, MaxChunkVertices * 6)];
            int usedCount = 0, idxCount = 0;
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int need = 0;
                for (int k = 0; k < 3; k++) if (remap[tris[t + k]] < 0) need++;
                // Closes the chunk before a triangle that would not fit, so no triangle spans two
                // chunks: with 65534 vertices used and 2 new ones needed, 65536 exceeds the limit.
                if (usedCount + need > MaxChunkVertices || idxCount + 3 > idx.Length)
                {
                    list.Add(Build(m, used, usedCount, null, 0, 0, idx.AsSpan(0, idxCount).ToArray()));
                    // Resets only the vertices this chunk used, which is cheaper than refilling
                    // remap for the whole mesh each time.
                    for (int i = 0; i < usedCount; i++) remap[used[i]] = -1;
                    usedCount = 0; idxCount = 0;
                }
                for (int k = 0; k < 3; k++)
                {
                    int v = tris[t + k];
                    if (remap[v] < 0) { remap[v] = usedCount; used[usedCount++] = v; }
                }
                // reversed order for GL's counter-clockwise front faces
                idx[idxCount++] = (ushort)remap[tris[t]];
                idx[idxCount++] = (ushort)remap[tris[t + 2]];
                idx[idxCount++] = (ushort)remap[tris[t + 1]];
            }
            if (idxCount > 0) list.Add(Build(m, used, usedCount, null, 0, 0, idx.AsSpan(0, idxCount).ToArray()));
        }
        g.chunks = list.ToArray();
        // Must follow the assignment of chunks, because RememberLayout allows in-place updates
        // only for a single chunk.
        g.RememberLayout(m);
        return g;
    }

    /// <summary>Builds one raylib mesh from a vertex subset (or all vertices when 'used' is null).</summary>
    private static RMesh Build(Engine.Mesh m, int[]? used, int count, int[]? tris, int triStart, int triCount, ushort[]? chunkIdx)
    {
        var rm = new RMesh();
        rm.VertexCount = count;
        int nIdx = chunkIdx?.Length ?? triCount;
        rm.TriangleCount = nIdx / 3;
        // Taken from raylib's allocator because UnloadMesh frees whichever of these pointers the
        // mesh still holds.
        var pos = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        var nrm = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        var uv = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        var col = (byte*)Raylib.MemAlloc((uint)(count * 4));
        var ind = (ushort*)Raylib.MemAlloc((uint)(nIdx * sizeof(ushort)));
        // A stream counts only when it has one entry per vertex; otherwise normals point up,
        // texture coordinates are zero and colours are white.
        bool hasN = m.normals.Length == m.vertices.Length, hasUv = m.uv.Length == m.vertices.Length, hasC = m.colors.Length == m.vertices.Length;
        for (int i = 0; i < count; i++)
        {
            int s = used != null ? used[i] : i;
            var p = m.vertices[s];
            pos[i * 3] = p.X; pos[i * 3 + 1] = p.Y; pos[i * 3 + 2] = -p.Z;
            var n = hasN ? m.normals[s] : Vector3.UnitY;
            nrm[i * 3] = n.X; nrm[i * 3 + 1] = n.Y; nrm[i * 3 + 2] = -n.Z;
            var t = hasUv ? m.uv[s] : Vector2.Zero;
            uv[i * 2] = t.X; uv[i * 2 + 1] = t.Y;
            var c = hasC ? m.colors[s] : Engine.Color.white;
            // Adding 0.5 rounds instead of truncating: 0.5 becomes 128, and 1 still ends at 255.
            col[i * 4] = (byte)(Mathx.Clamp01(c.r) * 255f + 0.5f);
            col[i * 4 + 1] = (byte)(Mathx.Clamp01(c.g) * 255f + 0.5f);
            col[i * 4 + 2] = (byte)(Mathx.Clamp01(c.b) * 255f + 0.5f);
            col[i * 4 + 3] = (byte)(Mathx.Clamp01(c.a) * 255f + 0.5f);
        }
        if (chunkIdx != null)
        {
            for (int i = 0; i < nIdx; i++) ind[i] = chunkIdx[i];
        }
        else
        {
            for (int i = 0; i + 2 < triCount; i += 3)
            {
                // Triangle (0, 1, 2) is stored as (0, 2, 1), the same swap as in the chunked path.
                ind[i] = (ushort)tris![triStart + i];
                ind[i + 1] = (ushort)tris[triStart + i + 2];
                ind[i + 2] = (ushort)tris[triStart + i + 1];
            }
        }
        rm.Vertices = pos; rm.Normals = nrm; rm.TexCoords = uv; rm.Colors = col; rm.Indices = ind;
        bool inPlace = CanUpdateInPlace(m, used);
        // A mesh rewritten in place gets tangents even if it has none of its own, because
        // TryUpdateInPlace writes to that stream unconditionally.
        if (m.tangents.Length == m.vertices.Length || inPlace) rm.Tangents = FillTangents(m, used, count);
        Raylib.UploadMesh(ref rm, inPlace);
        // the GPU holds the data now; keep only the index pointer (raylib checks it to draw indexed),
        // or, for a mesh rewritten in place, every stream as the staging area of its updates
        if (inPlace) return rm;
        Raylib.MemFree(pos); Raylib.MemFree(nrm); Raylib.MemFree(uv); Raylib.MemFree(col);
        if (rm.Tangents != null) Raylib.MemFree(rm.Tangents);
        // Cleared so that UnloadMesh does not free the same memory a second time.
        rm.Vertices = null; rm.Normals = null; rm.TexCoords = null; rm.Colors = null; rm.Tangents = null;
        return rm;
    }

    public void Unload()
    {
        for (int i = 0; i < chunks.Length; i++) Raylib.UnloadMesh(chunks[i]);
        // Emptying the array makes a second Unload harmless and makes TryUpdateInPlace return
        // false.
        chunks = Array.Empty<RMesh>();
    }
}
