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

/// <summary>A ramp across the slide at a distance, with the cars it launches.</summary>
public sealed record RampSpec(float Distance, bool Player = true, bool Ai = true);

/// <summary>A crash box standing on the slide.</summary>
public sealed record BoxSpec(float Distance, float Deviation, string Paint = "#FF9F1C");

/// <summary>A stretch of the path between two distances (a gap in the slide, a no-fly zone).</summary>
public sealed record Stretch(float From, float To);

/// <summary>
/// Everything that makes one race level, as data. <see cref="HandTutorial"/>: the HUD shows the
/// tutorial hand (drag to steer) instead of the blinking tap prompt.
/// </summary>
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
    string PlayerPaint = "#FF9F1C",
    bool HandTutorial = false,
    IReadOnlyList<RampSpec>? Ramps = null,
    IReadOnlyList<Stretch>? Gaps = null,
    IReadOnlyList<Stretch>? NoFlyZones = null,
    IReadOnlyList<BoxSpec>? Boxes = null)
{
    public IReadOnlyList<RampSpec> RampList => Ramps ?? Array.Empty<RampSpec>();
    public IReadOnlyList<Stretch> GapList => Gaps ?? Array.Empty<Stretch>();
    public IReadOnlyList<Stretch> NoFlyList => NoFlyZones ?? Array.Empty<Stretch>();
    public IReadOnlyList<BoxSpec> BoxList => Boxes ?? Array.Empty<BoxSpec>();

    /// <summary>Distance of the finish line along the path (the run-out follows it).</summary>
    public float FinishDistance => Length - FinishRunOut;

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
        HandTutorial: true,     // the first level teaches the drag: the swinging hand instead of the tap prompt
        Rivals: new RivalSpec[]
        {
            new("#E63946", 1.5f, 4f, 0.10f, 1.2f, new GridSlot(20f, -0.45f)),
            new("#FFD23F", 1.2f, 3.5f, -0.04f, 1.0f, new GridSlot(20f, 0.45f)),
            new("#4CB944", 2.0f, 5f, 0.15f, 1.4f, new GridSlot(28f, -0.3f)),
            new("#3A86FF", 1.0f, 3f, -0.02f, 1.1f, new GridSlot(28f, 0.3f)),
            new("#3D4A5C", 1.5f, 4.5f, 0.05f, 1.3f, new GridSlot(36f, 0f)),
        },
        Ramps: new[] { new RampSpec(610f) },
        NoFlyZones: new[] { new Stretch(820f, 1060f) },
        Boxes: new[] { new BoxSpec(200f, -0.3f), new BoxSpec(680f, 0.35f, "#E63946"), new BoxSpec(960f, -0.2f, "#FFD23F") });

    private static RivalSpec[] Grid(params string[] paints) => new RivalSpec[]
    {
        new(paints[0], 1.5f, 4f, 0.10f, 1.2f, new GridSlot(20f, -0.45f)),
        new(paints[1], 1.2f, 3.5f, 0.02f, 1.0f, new GridSlot(20f, 0.45f)),
        new(paints[2], 2.0f, 5f, 0.15f, 1.4f, new GridSlot(28f, -0.3f)),
        new(paints[3], 1.0f, 3f, 0.04f, 1.1f, new GridSlot(28f, 0.3f)),
        new(paints[4], 1.5f, 4.5f, 0.05f, 1.3f, new GridSlot(36f, 0f)),
    };

    /// <summary>
    /// Three ramps, each followed by a gap in the slide and a long straight: a flight that leaves the
    /// take-off heading, or one started just before a ramp, ends on the ground.
    /// </summary>
    public static readonly RaceLevel Jumps = new(
        SceneName: "SlideJumps",
        Start: new Vector3(0f, 160f, 0f),
        StartYaw: 20f,
        Segments: new TrackSegment[]
        {
            new Straight(120f, 0.09f),
            new Arc(40f, 200f, 0.09f),
            new Straight(260f, 0.09f),     // 260..520, ramp at 300
            new Arc(-60f, 180f, 0.09f),
            new Straight(260f, 0.09f),     // 708..968, ramp at 745
            new Arc(50f, 200f, 0.09f),
            new Straight(300f, 0.09f),     // 1143..1443, ramp at 1180
        },
        PlayerSlot: new GridSlot(12f, 0f),
        Rivals: Grid("#3A86FF", "#E63946", "#FFD23F", "#4CB944", "#3D4A5C"),
        ScenerySeed: 2,
        GroundDrop: 36f,
        Ramps: new[] { new RampSpec(300f), new RampSpec(745f), new RampSpec(1180f) },
        Gaps: new[] { new Stretch(312f, 340f), new Stretch(757f, 785f), new Stretch(1192f, 1220f) },
        Boxes: new[] { new BoxSpec(210f, 0.25f), new BoxSpec(620f, -0.3f, "#E63946"), new BoxSpec(1060f, 0.2f, "#FFD23F"), new BoxSpec(1300f, -0.25f) });

    /// <summary>Tight alternating bends and two hairpins, all under no-fly zones; crash boxes on the straights between.</summary>
    public static readonly RaceLevel Hairpins = new(
        SceneName: "SlideHairpins",
        Start: new Vector3(0f, 140f, 0f),
        StartYaw: -30f,
        Segments: new TrackSegment[]
        {
            new Straight(100f, 0.07f),
            new Arc(70f, 90f, 0.07f),      // 100..210
            new Arc(-70f, 90f, 0.07f),     // 210..320
            new Straight(120f, 0.07f),     // 320..440
            new Arc(160f, 60f, 0.07f),     // 440..607.6
            new Straight(100f, 0.07f),     // 607.6..707.6
            new Arc(-160f, 60f, 0.07f),    // 707.6..875.1
            new Straight(120f, 0.07f),     // 875.1..995.1
            new Arc(80f, 80f, 0.07f),      // 995.1..1106.8
            new Arc(-80f, 80f, 0.07f),     // 1106.8..1218.5
            new Straight(180f, 0.07f),     // 1218.5..1398.5
        },
        PlayerSlot: new GridSlot(12f, 0f),
        Rivals: Grid("#4CB944", "#FFD23F", "#3A86FF", "#E63946", "#3D4A5C"),
        ScenerySeed: 3,
        Ramps: Array.Empty<RampSpec>(),
        NoFlyZones: new[] { new Stretch(95f, 325f), new Stretch(435f, 612f), new Stretch(702f, 880f), new Stretch(990f, 1224f) },
        Boxes: new[] { new BoxSpec(380f, 0.3f), new BoxSpec(660f, -0.25f, "#E63946"), new BoxSpec(935f, 0.2f, "#FFD23F"), new BoxSpec(1290f, -0.3f) });

    public static readonly RaceLevel[] All = { Valley, Jumps, Hairpins };
}
