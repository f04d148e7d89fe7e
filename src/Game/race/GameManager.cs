using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The race level's root: sets the frame-rate target, assembles the race path from the level's
/// path pieces and the finish stretch, and gives the rest of the race its way to the camera
/// director and the motion blur.
/// </summary>
public sealed class GameManager : Component
{
    public static GameManager? Instance;

    public List<SceneObject> Paths = new();
    public List<Vector3> mainControlPoints = new();
    public Finish? finish;
    public PathCreator? path;
    public CameraManagement? cameraManagement;
    public MotionBlur? motionBlurEffect;

    public override void Awake()
    {
        Instance = this;
        App.targetFrameRate = 60;
        ConstructLine();
    }

    public override void OnEnable() => RenderSettings.Current.fog = true;

    public void ConstructLine()
    {
        foreach (var piece in Paths)
        {
            if (piece == null) continue;
            var wp = piece.GetComponent<WayPoints>();
            if (wp == null) continue;
            foreach (var t in wp.waypoints)
                if (t != null) mainControlPoints.Add(t.position);
        }
        if (finish != null)
            foreach (var t in finish.finishLineWayPoints)
                if (t != null) mainControlPoints.Add(t.position);

        if (mainControlPoints.Count == 0) return;
        // a path needs two distinct anchors; one point would give a zero-length path
        if (DistinctAnchorCount(mainControlPoints) < 2)
        {
            Log.Error("The race path needs at least two distinct points; keeping the scene's path.");
            return;
        }
        if (path != null) path.bezierPath = new BezierPath(mainControlPoints.ToArray());
    }

    /// <summary>How many anchors remain once consecutive duplicates are dropped.</summary>
    public static int DistinctAnchorCount(IReadOnlyList<Vector3> points)
    {
        int n = 0;
        for (int i = 0; i < points.Count; i++)
            if (i == 0 || points[i] != points[i - 1]) n++;
        return n;
    }
}

/// <summary>One piece of the race path: its waypoints in driving order.</summary>
public sealed class WayPoints : Component
{
    public List<Transform> waypoints = new();
}
