using System.Numerics;

namespace Game;

/// <summary>A stretch of the slide's centre line; the slope is the drop per metre (0.08 is 8 %).</summary>
public abstract record TrackSegment(float Slope)
{
    public abstract float Length { get; }
}

public sealed record Straight(float Distance, float Slope) : TrackSegment(Slope)
{
    public override float Length => Distance;
}

/// <summary>A bend of <paramref name="Angle"/> degrees (positive turns right) on a circle of <paramref name="Radius"/>.</summary>
public sealed record Arc(float Angle, float Radius, float Slope) : TrackSegment(Slope)
{
    public override float Length => MathF.Abs(Angle) * MathF.PI / 180f * Radius;
}

/// <summary>One car on the start grid: distance along the path and place across the slide.</summary>
public sealed record GridSlot(float Distance, float Deviation);

/// <summary>A rival's character: paint, lane changes and how close to the wall it dares to go.</summary>
public sealed record RivalSpec(string Paint, float MinChange, float MaxChange, float MarginFromEjection, float DragControl, GridSlot Slot);

/// <summary>Everything that makes one race level, as data.</summary>
public sealed record RaceLevel(
    string SceneName,
    Vector3 Start,
    float StartYaw,
    IReadOnlyList<TrackSegment> Segments,
    GridSlot PlayerSlot,
    IReadOnlyList<RivalSpec> Rivals,
    float WaypointSpacing = 10f,
    int WaypointsPerPiece = 12,
    float FinishRunOut = 60f,
    float HalfWidth = 5.5f,
    float PathHeight = 1.5f,
    float PlayerMaxSpeed = 40f,
    float PlayerAcceleration = 6f,
    float RivalMaxSpeed = 42f,
    float EjectionThreshold = 0.9f,
    float EjectionForce = 4f,
    float FlyingSpeed = 30f,
    float DragControl = 0.3f,
    float GroundDrop = 30f,
    int ScenerySeed = 1,
    string PlayerPaint = "#FF9F1C")
{
    public float Length
    {
        get
        {
            float l = 0;
            foreach (var s in Segments) l += s.Length;
            return l;
        }
    }
}

/// <summary>The game's race levels.</summary>
public static class RaceLevels
{
    /// <summary>A gentle first slide: about 1.2 km at 8 % with wide S-curves and a long straight.</summary>
    public static readonly RaceLevel Valley = new(
        SceneName: "SlideValley",
        Start: new Vector3(0f, 120f, 0f),
        StartYaw: 0f,
        Segments: new TrackSegment[]
        {
            new Straight(120f, 0.08f),
            new Arc(50f, 220f, 0.08f),
            new Arc(-70f, 200f, 0.08f),
            new Straight(260f, 0.08f),
            new Arc(60f, 240f, 0.08f),
            new Straight(140f, 0.08f),
        },
        PlayerSlot: new GridSlot(12f, 0f),
        Rivals: new RivalSpec[]
        {
            new("#E63946", 1.5f, 4f, 0.10f, 1.2f, new GridSlot(20f, -0.45f)),
            new("#FFD23F", 1.2f, 3.5f, -0.04f, 1.0f, new GridSlot(20f, 0.45f)),
            new("#4CB944", 2.0f, 5f, 0.15f, 1.4f, new GridSlot(28f, -0.3f)),
            new("#3A86FF", 1.0f, 3f, -0.02f, 1.1f, new GridSlot(28f, 0.3f)),
            new("#3D4A5C", 1.5f, 4.5f, 0.05f, 1.3f, new GridSlot(4f, 0.5f)),
        });
}
