using System.Numerics;
using Engine;

namespace Drivon;

/// <summary>How a tyre mark's intensity is formed: the pressure curve times the skid, or the pressure curve alone.</summary>
public enum MarkMode { PressureAndSkid, PressureOnly }

/// <summary>One mark of a strip: the lifted contact point, its edges and how dark it is.</summary>
public struct TireMark
{
    public Vector3 position;
    public Vector3 normal;
    /// <summary>The strip's side direction, w = 1.</summary>
    public Vector4 tangent;
    public Vector3 positionLeft;
    public Vector3 positionRight;
    public float intensity;
    /// <summary>Index of the previous mark of the strip; -1 for the first mark of a strip.</summary>
    public int lastIndex;
}

/// <summary>
/// Skid marks of one ground as one dynamic mesh of quads in world space. Callers add marks one at a time
/// and pass back the returned index with the next one, so consecutive marks of a wheel form a strip and
/// each new mark closes a quad with the one before. Marks and quads live in fixed rings (2 × maxMarks
/// marks, maxMarks quads) allocated on enable: the oldest are overwritten, and the oldest share of the
/// quads (<see cref="fadeOutRange"/>) fades out towards the oldest. The mesh is uploaded after movement,
/// at most once a frame and only when something changed.
/// </summary>
public sealed class TireMarksRenderer : Component
{
    public MarkMode mode = MarkMode.PressureAndSkid;
    /// <summary>Shapes the pressure curve: the bias is 0.5 + 0.5 × pressureBoost.</summary>
    public float pressureBoost;
    /// <summary>Quads in the mesh; raised to 10 when below.</summary>
    public int maxMarks = 1024;
    /// <summary>A new mark closer than this to the previous one of its strip is not added, metres.</summary>
    public float minDistance = 0.1f;
    /// <summary>Marks are lifted this far along the ground normal, metres.</summary>
    public float groundOffset = 0.02f;
    /// <summary>Texture v inset at both ends of each quad.</summary>
    public float textureOffsetY = 0.05f;
    /// <summary>Share of the quad ring, counted from the oldest, over which marks fade in.</summary>
    public float fadeOutRange = 0.5f;
    public Material? material;

    private int markCount, markCapacity;
    private TireMark[] marks = Array.Empty<TireMark>();
    private readonly BiasCache biasCache = new();
    private bool meshDirty;
    private int segmentCount, segmentCapacity;
    private Mesh? _mesh;
    // the renderer this component added: it follows `material`, which may be set after enable
    private MeshRenderer? _ownRenderer;
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();
    private Vector2[] segmentIntensities = Array.Empty<Vector2>();

    /// <summary>Marks added and quads written since the last clear (indices count up without end).</summary>
    public int marksAdded => markCount;
    public int quadsWritten => segmentCount;
    public int quadCapacity => segmentCapacity;
    public Mesh? mesh => _mesh;

    /// <summary>The record of mark <paramref name="index"/> (the slot it lives in; it may since have been overwritten).</summary>
    public TireMark GetMark(int index) => marks[((index % markCapacity) + markCapacity) % markCapacity];

    /// <summary>The start and end intensities quad <paramref name="quad"/> was written with.</summary>
    public Vector2 GetQuadIntensities(int quad) => segmentIntensities[quad % segmentCapacity];

    /// <summary>The alpha of quad <paramref name="quad"/>'s four vertices as the mesh holds them now.</summary>
    public Vector4 GetQuadAlphas(int quad)
    {
        int v = 4 * (quad % segmentCapacity);
        return new Vector4(_colors[v].a, _colors[v + 1].a, _colors[v + 2].a, _colors[v + 3].a);
    }

    public override void OnEnable()
    {
        // mark positions are world positions
        transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        var mr = GetComponent<MeshRenderer>();
        if (mr == null)
        {
            mr = gameObject.AddComponent<MeshRenderer>();
            mr.castShadows = false;
            mr.material = material;
            _ownRenderer = mr;
        }
        if (maxMarks < 10) maxMarks = 10;
        marks = new TireMark[2 * maxMarks];
        markCount = 0;
        markCapacity = marks.Length;
        int nv = 4 * maxMarks;
        _vertices = new Vector3[nv];
        _normals = new Vector3[nv];
        _tangents = new Vector4[nv];
        _colors = new Color[nv];
        _uv = new Vector2[nv];
        _triangles = new int[6 * maxMarks];
        segmentIntensities = new Vector2[maxMarks];
        meshDirty = false;
        segmentCount = 0;
        segmentCapacity = maxMarks;
        for (int i = 0; i < maxMarks; i++)
        {
            int v = 4 * i, t = 6 * i;
            _uv[v] = new Vector2(0f, textureOffsetY);
            _uv[v + 1] = new Vector2(1f, textureOffsetY);
            _uv[v + 2] = new Vector2(0f, 1f - textureOffsetY);
            _uv[v + 3] = new Vector2(1f, 1f - textureOffsetY);
            _triangles[t] = v; _triangles[t + 1] = v + 2; _triangles[t + 2] = v + 1;
            _triangles[t + 3] = v + 2; _triangles[t + 4] = v + 3; _triangles[t + 5] = v + 1;
        }
        _mesh = new Mesh("TireMarks").MarkDynamic();
        _mesh.vertices = _vertices;
        _mesh.normals = _normals;
        _mesh.tangents = _tangents;
        _mesh.colors = _colors;
        _mesh.uv = _uv;
        _mesh.triangles = _triangles;
        _mesh.MarkChanged();
        mr.mesh = _mesh;
    }

    /// <summary>
    /// Adds a mark at a ground contact; returns the index to pass as <paramref name="lastIndex"/> with the
    /// next mark of the same strip, or -1 when no mark was made. Pass -1 to start a new strip. An index
    /// the ring has since overwritten (or one from before a clear) starts a new strip too.
    /// </summary>
    public int AddMark(Vector3 position, Vector3 normal, float pressureRatio, float skidRatio, float width, int lastIndex)
    {
        if (!isActiveAndEnabled || markCapacity == 0) return -1;
        float intensity = DebugUtility.SignedBias(pressureRatio, 0.5f + 0.5f * pressureBoost, biasCache);
        if (mode == MarkMode.PressureAndSkid) intensity *= skidRatio;
        if (!(intensity > 0f)) return -1;
        if (intensity > 1f) intensity = 1f;

        var p = position + normal * groundOffset;
        // only marks still in the ring can be continued: a stale slot holds some other strip's mark
        if (lastIndex >= 0 && !(lastIndex < markCount && markCount - markCapacity < lastIndex)) lastIndex = -1;
        if (lastIndex >= 0 && Vector3.Distance(p, marks[lastIndex % markCapacity].position) < minDistance) return lastIndex;

        ref var mark = ref marks[markCount % markCapacity];
        mark.position = p;
        mark.normal = normal;
        mark.intensity = intensity;
        mark.lastIndex = lastIndex;

        if (lastIndex >= 0)
        {
            ref var prev = ref marks[lastIndex % markCapacity];
            var side = Vector3.Cross(p - prev.position, normal);
            float len = side.Length();
            side = len > 0.00001f ? side / len : Vector3.Zero;
            float half = width * 0.5f;
            mark.tangent = new Vector4(side, 1f);
            mark.positionLeft = p + side * half;
            mark.positionRight = p - side * half;
            if (prev.lastIndex < 0)
            {
                prev.tangent = mark.tangent;
                prev.positionLeft = prev.position + side * half;
                prev.positionRight = prev.position - side * half;
            }
            AddSegment(in prev, in mark);
        }
        return markCount++;
    }

    private void AddSegment(in TireMark start, in TireMark end)
    {
        int q = segmentCount % segmentCapacity;
        int v = 4 * q;
        _vertices[v] = start.positionLeft;
        _vertices[v + 1] = start.positionRight;
        _vertices[v + 2] = end.positionLeft;
        _vertices[v + 3] = end.positionRight;
        _normals[v] = _normals[v + 1] = start.normal;
        _normals[v + 2] = _normals[v + 3] = end.normal;
        _tangents[v] = _tangents[v + 1] = start.tangent;
        _tangents[v + 2] = _tangents[v + 3] = end.tangent;
        _colors[v] = _colors[v + 1] = new Color(0f, 0f, 0f, start.intensity);
        _colors[v + 2] = _colors[v + 3] = new Color(0f, 0f, 0f, end.intensity);
        segmentIntensities[q] = new Vector2(start.intensity, end.intensity);
        if (segmentCount == 0)
        {
            // the quads not yet written collapse into one point, so the bounds stay tight
            var first = _vertices[0];
            for (int i = 4; i < _vertices.Length; i++) _vertices[i] = first;
        }
        segmentCount++;
        meshDirty = true;
    }

    public override void LateUpdate()
    {
        if (_ownRenderer != null && !ReferenceEquals(_ownRenderer.material, material)) _ownRenderer.material = material;
        if (!meshDirty || _mesh == null) return;
        meshDirty = false;
        // a range above the whole ring fades the whole ring, no more
        float range = Mathx.Clamp01(fadeOutRange);
        int n = (int)(range * segmentCapacity);
        if (n >= 1)
        {
            int k = Math.Max(segmentCapacity - segmentCount, 0);
            int s = Math.Max(segmentCount - segmentCapacity, 0);
            float step = 1f / n;
            while (k < n)
            {
                int q = s % segmentCapacity;
                var a = segmentIntensities[q];
                float f = k * step;
                int v = 4 * q;
                _colors[v].a = _colors[v + 1].a = f * a.X;
                _colors[v + 2].a = _colors[v + 3].a = step + f * a.Y;
                k++; s++;
            }
        }
        _mesh.MarkChanged();
    }

    /// <summary>Forgets every mark.</summary>
    public void Clear()
    {
        if (!isActiveAndEnabled) return;
        markCount = 0;
        segmentCount = 0;
        Array.Clear(_vertices);
        _mesh?.MarkChanged();
        meshDirty = true;
    }
}
