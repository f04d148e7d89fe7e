/*
 * Race levels are held as plain data: segments laid end to end make the slide, and ramps, gaps,
 * no-fly zones, crates and grid cars are placed on it by distance from its start. A level stores
 * no total length; it adds up its segments on request, and the finish line is found by taking the
 * run-out off that sum. The placed distances are absolute numbers, so lengthening or inserting a
 * segment means moving by hand everything that lies after it. The table of levels in play order
 * must stay below the levels it lists, because static fields are initialised in textual order and
 * an earlier place would store nulls.
 */
using System.Numerics;

namespace Game;

/// <summary>A stretch of the slide's centre line; the slope is the drop per metre (0.08 is 8 %).</summary>
public abstract record TrackSegment(float Slope)
{
    /// <summary>
    /// Metres of path this piece takes up, which each kind of segment works out from its own
    /// measures. Slope has no part in it: a 120 m straight at 0.08 counts as 120 m and drops 9.6 m
    /// over that run. A new kind of segment should return zero or more, since a negative value
    /// would shorten the level's total and pull the finish line back.
    /// </summary>
    public abstract float Length { get; }
}

/// <summary>
/// A run with no turn in it. Distance is the size of this piece, unlike the Distance of a grid
/// slot, ramp or box, which is a position counted from the start of the path. Slope is handed to
/// the base record, which holds the single copy of it, so reading it through either type gives the
/// same value.
/// </summary>
public sealed record Straight(float Distance, float Slope) : TrackSegment(Slope)
{
    /// <summary>
    /// The distance is passed on as given, with no check and no correction for the slope. In Jumps
    /// the 260 m straight after the first bend therefore adds exactly 260, which carries the path
    /// from about 260 to about 520, and the ramp at 300 stands some 40 m into it.
    /// </summary>
    public override float Length => Distance;
}

/// <summary>A bend of <paramref name="Angle"/> degrees (positive turns right) on a circle of <paramref name="Radius"/>.</summary>
public sealed record Arc(float Angle, float Radius, float Slope) : TrackSegment(Slope)
{
    /// <summary>
    /// Arc length is the angle in radians times the radius. The absolute value drops the turn
    /// direction, so a left bend adds to the path just as a right one does; without it, a negative
    /// angle would be subtracted from the level's length. For example, -70 degrees on a 200 m
    /// radius gives 70 * 3.1416 / 180 * 200, about 244.3 m. The radius keeps its sign, so it has to
    /// be positive, and an angle of zero gives a piece of no length.
    /// </summary>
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
    /// <summary>
    /// An omitted list reads as an empty one, so a caller can loop over it or take its count
    /// without a null check, while Ramps itself may still be null. Hairpins passes an empty array
    /// instead of leaving the argument out, and both ways give a count of zero. The list is handed
    /// out as it was given, neither copied nor sorted.
    /// </summary>
    public IReadOnlyList<RampSpec> RampList => Ramps ?? Array.Empty<RampSpec>();
    /// <summary>
    /// Null becomes empty here too, as in Valley, which has a ramp but no gap. Nothing ties a gap
    /// to its ramp except the numbers: in these levels each gap opens 12 m after a ramp, such as
    /// the ramp at 300 and the gap from 312 to 340 in Jumps. When one of the two is moved, the
    /// other has to move by the same amount. Widths run from 28 m in Jumps to 34 m in Summit.
    /// </summary>
    public IReadOnlyList<Stretch> GapList => Gaps ?? Array.Empty<Stretch>();
    /// <summary>
    /// Jumps leaves its zones out, so this gives it an empty list. From Hairpins on, the zones are
    /// set about 5 m wider than the bends at either end: the bends from 100 to 320 are covered by
    /// 95 to 325, and the one from 440 to 607.6 by 435 to 612. A change to a bend's angle or radius
    /// alters its length, so its own zone and the later ones need new limits.
    /// </summary>
    public IReadOnlyList<Stretch> NoFlyList => NoFlyZones ?? Array.Empty<Stretch>();
    /// <summary>
    /// Boxes follow the same null-to-empty rule. In the levels below, each box stands outside the
    /// gaps and before the finish line, but nothing checks this, so a new or moved box has to be
    /// compared with both by hand. In Summit the last one is at 3534, about 40 m short of the
    /// finish near 3574. A box given without a paint takes the default of its own record.
    /// </summary>
    public IReadOnlyList<BoxSpec> BoxList => Boxes ?? Array.Empty<BoxSpec>();

    /// <summary>Distance of the finish line along the path (the run-out follows it).</summary>
    public float FinishDistance => Length - FinishRunOut;

    /// <summary>
    /// Whole path from the start to the end of the run-out, so it is longer than the race itself:
    /// Valley comes to about 1207.7 m and its finish line lies at about 1147.7 m. It is worked out
    /// from Segments and not stored, so a copy made using "with" and other segments reports its own
    /// length and finish.
    /// </summary>
    public float Length
    {
        // Each read walks the whole segment list again, and so does each read of FinishDistance,
        // which calls this. The cost grows with the number of segments, 16 of them in Storm, so
        // code that needs the value many times can read it once and keep it.
        get
        {
            // Starting from zero means a level with an empty segment list has length 0, and its
            // finish distance then falls to minus the run-out, -60 by default. A null list has no
            // such fallback and throws in the loop.
            float l = 0;
            // Only the lengths matter here, so the order of the segments does not affect the
            // total, though it does decide where each piece begins. For Jumps the sum is 120 +
            // 139.6 + 260 + 188.5 + 260 + 174.5 + 300, about 1442.7 m.
            foreach (var s in Segments) l += s.Length;
            // The sum goes back unrounded, whereas the ranges noted beside the segments are mostly
            // rounded to whole metres: Jumps is marked as ending at 1443. Those notes help with
            // placing things, but are not exact limits.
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

    /// <summary>
    /// Builds the same five rivals for a level, with only the paints changing. The order of the
    /// paints matters, because each index is bound to a fixed temperament and slot: the first paint
    /// goes to the car at 20 m and -0.45, the fifth to the lone car at 36 m. All five start ahead
    /// of the player's slot at 12 m. Fewer than five paints throws an index error, and since this
    /// runs in static initialisers, that would make the whole RaceLevels class fail to load; paints
    /// beyond the fifth are ignored. Valley spells out its own rivals, so changes here do not reach
    /// it.
    /// </summary>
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

    /// <summary>Longer and quicker than the first three: two ramps over gaps, wide bends, crates on the straights.</summary>
    public static readonly RaceLevel Meadow = new(
        SceneName: "SlideMeadow",
        Start: new Vector3(0f, 150f, 0f),
        StartYaw: 45f,
        Segments: new TrackSegment[]
        {
            new Straight(140f, 0.075f),      // 0..140
            new Arc(45f, 200f, 0.075f),   // 140..297
            new Straight(260f, 0.075f),      // 297..557
            new Arc(-60f, 170f, 0.075f),   // 557..735
            new Straight(230f, 0.075f),      // 735..965
            new Arc(70f, 160f, 0.075f),   // 965..1161
            new Straight(270f, 0.075f),      // 1161..1431
            new Arc(-40f, 200f, 0.075f),   // 1431..1570
            new Straight(200f, 0.075f),      // 1570..1770
        },
        PlayerSlot: new GridSlot(12f, 0f),
        Rivals: Grid("#FFD23F", "#3A86FF", "#E63946", "#3D4A5C", "#4CB944"),
        PlayerMaxSpeed: 42f,
        RivalMaxSpeed: 44f,
        ScenerySeed: 4,
        GroundDrop: 32f,
        Ramps: new[] { new RampSpec(337f), new RampSpec(1201f) },
        Gaps: new[] { new Stretch(349f, 377f), new Stretch(1213f, 1241f) },
        NoFlyZones: new[] { new Stretch(960f, 1166f) },
        Boxes: new[] { new BoxSpec(90f, 0.3f), new BoxSpec(487f, -0.25f, "#E63946"), new BoxSpec(795f, 0.2f, "#FFD23F"), new BoxSpec(905f, -0.35f, "#3A86FF"), new BoxSpec(1351f, 0.25f), new BoxSpec(1630f, -0.2f, "#E63946") });

    /// <summary>S-bends through a canyon, three ramps over gaps and a no-fly stretch on each tight pair of bends.</summary>
    public static readonly RaceLevel Canyon = new(
        SceneName: "SlideCanyon",
        Start: new Vector3(0f, 170f, 0f),
        StartYaw: -60f,
        Segments: new TrackSegment[]
        {
            new Straight(130f, 0.065f),      // 0..130
            new Arc(60f, 140f, 0.065f),   // 130..277
            new Arc(-60f, 140f, 0.065f),   // 277..423
            new Straight(260f, 0.065f),      // 423..683
            new Arc(50f, 160f, 0.065f),   // 683..823
            new Straight(220f, 0.065f),      // 823..1043
            new Arc(-80f, 130f, 0.065f),   // 1043..1224
            new Straight(270f, 0.065f),      // 1224..1494
            new Arc(70f, 150f, 0.065f),   // 1494..1678
            new Straight(260f, 0.065f),      // 1678..1938
            new Arc(-45f, 180f, 0.065f),   // 1938..2079
            new Straight(210f, 0.065f),      // 2079..2289
        },
        PlayerSlot: new GridSlot(12f, 0f),
        Rivals: Grid("#E63946", "#4CB944", "#3D4A5C", "#FFD23F", "#3A86FF"),
        PlayerMaxSpeed: 43f,
        RivalMaxSpeed: 45f,
        ScenerySeed: 5,
        GroundDrop: 34f,
        Ramps: new[] { new RampSpec(463f), new RampSpec(1264f), new RampSpec(1718f) },
        Gaps: new[] { new Stretch(475f, 505f), new Stretch(1276f, 1306f), new Stretch(1730f, 1760f) },
        NoFlyZones: new[] { new Stretch(125f, 428f), new Stretch(1038f, 1229f) },
        Boxes: new[] { new BoxSpec(90f, 0.3f), new BoxSpec(615f, -0.25f, "#E63946"), new BoxSpec(883f, 0.2f, "#FFD23F"), new BoxSpec(983f, -0.35f, "#3A86FF"), new BoxSpec(1416f, 0.25f), new BoxSpec(1870f, -0.2f, "#E63946"), new BoxSpec(2139f, 0.35f, "#FFD23F") });

    /// <summary>A snake of tight bends under no-fly zones, with ramps over gaps on the straights between them.</summary>
    public static readonly RaceLevel Serpent = new(
        SceneName: "SlideSerpent",
        Start: new Vector3(0f, 180f, 0f),
        StartYaw: 10f,
        Segments: new TrackSegment[]
        {
            new Straight(120f, 0.06f),      // 0..120
            new Arc(90f, 100f, 0.06f),   // 120..277
            new Arc(-90f, 100f, 0.06f),   // 277..434
            new Straight(250f, 0.06f),      // 434..684
            new Arc(110f, 90f, 0.06f),   // 684..857
            new Straight(200f, 0.06f),      // 857..1057
            new Arc(-110f, 90f, 0.06f),   // 1057..1230
            new Straight(260f, 0.06f),      // 1230..1490
            new Arc(80f, 110f, 0.06f),   // 1490..1643
            new Arc(-80f, 110f, 0.06f),   // 1643..1797
            new Straight(260f, 0.06f),      // 1797..2057
            new Arc(60f, 140f, 0.06f),   // 2057..2204
            new Straight(220f, 0.06f),      // 2204..2424
        },
        PlayerSlot: new GridSlot(12f, 0f),
        Rivals: Grid("#3A86FF", "#3D4A5C", "#4CB944", "#E63946", "#FFD23F"),
        PlayerMaxSpeed: 44f,
        RivalMaxSpeed: 46f,
        ScenerySeed: 6,
        GroundDrop: 34f,
        Ramps: new[] { new RampSpec(474f), new RampSpec(1270f), new RampSpec(1837f) },
        Gaps: new[] { new Stretch(486f, 516f), new Stretch(1282f, 1312f), new Stretch(1849f, 1879f) },
        NoFlyZones: new[] { new Stretch(115f, 439f), new Stretch(679f, 862f), new Stretch(1052f, 1235f), new Stretch(1485f, 1802f) },
        Boxes: new[] { new BoxSpec(90f, 0.3f), new BoxSpec(626f, -0.25f, "#E63946"), new BoxSpec(917f, 0.2f, "#FFD23F"), new BoxSpec(997f, -0.35f, "#3A86FF"), new BoxSpec(1422f, 0.25f), new BoxSpec(1989f, -0.2f, "#E63946"), new BoxSpec(2264f, 0.35f, "#FFD23F"), new BoxSpec(2324f, -0.3f, "#3A86FF") });

    /// <summary>Four ramps over wider gaps between hairpins, and crates on every straight.</summary>
    public static readonly RaceLevel Cliffs = new(
        SceneName: "SlideCliffs",
        Start: new Vector3(0f, 200f, 0f),
        StartYaw: -20f,
        Segments: new TrackSegment[]
        {
            new Straight(130f, 0.06f),      // 0..130
            new Arc(70f, 120f, 0.06f),   // 130..277
            new Straight(260f, 0.06f),      // 277..537
            new Arc(-150f, 65f, 0.06f),   // 537..707
            new Straight(260f, 0.06f),      // 707..967
            new Arc(120f, 80f, 0.06f),   // 967..1134
            new Straight(230f, 0.06f),      // 1134..1364
            new Arc(-60f, 130f, 0.06f),   // 1364..1500
            new Straight(270f, 0.06f),      // 1500..1770
            new Arc(150f, 65f, 0.06f),   // 1770..1941
            new Straight(270f, 0.06f),      // 1941..2211
            new Arc(-50f, 160f, 0.06f),   // 2211..2350
            new Straight(230f, 0.06f),      // 2350..2580
        },
        PlayerSlot: new GridSlot(12f, 0f),
        Rivals: Grid("#3D4A5C", "#FFD23F", "#E63946", "#3A86FF", "#4CB944"),
        PlayerMaxSpeed: 45f,
        RivalMaxSpeed: 47f,
        ScenerySeed: 7,
        GroundDrop: 36f,
        Ramps: new[] { new RampSpec(317f), new RampSpec(747f), new RampSpec(1540f), new RampSpec(1981f) },
        Gaps: new[] { new Stretch(329f, 361f), new Stretch(759f, 791f), new Stretch(1552f, 1584f), new Stretch(1993f, 2025f) },
        NoFlyZones: new[] { new Stretch(125f, 282f), new Stretch(532f, 712f), new Stretch(962f, 1139f), new Stretch(1359f, 1505f), new Stretch(1765f, 1946f) },
        Boxes: new[] { new BoxSpec(90f, 0.3f), new BoxSpec(471f, -0.25f, "#E63946"), new BoxSpec(901f, 0.2f, "#FFD23F"), new BoxSpec(1194f, -0.35f, "#3A86FF"), new BoxSpec(1304f, 0.25f), new BoxSpec(1694f, -0.2f, "#E63946"), new BoxSpec(2135f, 0.35f, "#FFD23F"), new BoxSpec(2410f, -0.3f, "#3A86FF"), new BoxSpec(2480f, 0.3f) });

    /// <summary>Fast and long: five ramps over gaps, tight bends under no-fly zones, crates in pairs.</summary>
    public static readonly RaceLevel Storm = new(
        SceneName: "SlideStorm",
        Start: new Vector3(0f, 220f, 0f),
        StartYaw: 70f,
        Segments: new TrackSegment[]
        {
            new Straight(130f, 0.055f),      // 0..130
            new Arc(-80f, 90f, 0.055f),   // 130..256
            new Straight(270f, 0.055f),      // 256..526
            new Arc(100f, 75f, 0.055f),   // 526..657
            new Arc(-100f, 75f, 0.055f),   // 657..787
            new Straight(270f, 0.055f),      // 787..1057
            new Arc(60f, 120f, 0.055f),   // 1057..1183
            new Straight(240f, 0.055f),      // 1183..1423
            new Arc(-160f, 60f, 0.055f),   // 1423..1591
            new Straight(270f, 0.055f),      // 1591..1861
            new Arc(90f, 80f, 0.055f),   // 1861..1986
            new Straight(270f, 0.055f),      // 1986..2256
            new Arc(-70f, 100f, 0.055f),   // 2256..2379
            new Straight(270f, 0.055f),      // 2379..2649
            new Arc(40f, 160f, 0.055f),   // 2649..2760
            new Straight(240f, 0.055f),      // 2760..3000
        },
        PlayerSlot: new GridSlot(12f, 0f),
        Rivals: Grid("#4CB944", "#E63946", "#3A86FF", "#FFD23F", "#3D4A5C"),
        PlayerMaxSpeed: 47f,
        RivalMaxSpeed: 49f,
        ScenerySeed: 8,
        GroundDrop: 36f,
        Ramps: new[] { new RampSpec(296f), new RampSpec(827f), new RampSpec(1631f), new RampSpec(2026f), new RampSpec(2419f) },
        Gaps: new[] { new Stretch(308f, 340f), new Stretch(839f, 871f), new Stretch(1643f, 1675f), new Stretch(2038f, 2070f), new Stretch(2431f, 2463f) },
        NoFlyZones: new[] { new Stretch(125f, 261f), new Stretch(521f, 792f), new Stretch(1418f, 1596f), new Stretch(1856f, 1991f), new Stretch(2251f, 2384f) },
        Boxes: new[] { new BoxSpec(90f, 0.3f), new BoxSpec(450f, -0.25f, "#E63946"), new BoxSpec(981f, 0.2f, "#FFD23F"), new BoxSpec(1243f, -0.35f, "#3A86FF"), new BoxSpec(1363f, 0.25f), new BoxSpec(1785f, -0.2f, "#E63946"), new BoxSpec(2180f, 0.35f, "#FFD23F"), new BoxSpec(2573f, -0.3f, "#3A86FF"), new BoxSpec(2820f, 0.3f), new BoxSpec(2900f, -0.25f, "#E63946") });

    /// <summary>The longest and fastest: six ramps over the widest gaps, hairpins under no-fly zones and crates everywhere.</summary>
    public static readonly RaceLevel Summit = new(
        SceneName: "SlideSummit",
        Start: new Vector3(0f, 260f, 0f),
        StartYaw: -35f,
        Segments: new TrackSegment[]
        {
            new Straight(130f, 0.05f),      // 0..130
            new Arc(90f, 75f, 0.05f),   // 130..248
            new Arc(-90f, 75f, 0.05f),   // 248..366
            new Straight(280f, 0.05f),      // 366..646
            new Arc(165f, 55f, 0.05f),   // 646..804
            new Straight(280f, 0.05f),      // 804..1084
            new Arc(-120f, 70f, 0.05f),   // 1084..1231
            new Straight(250f, 0.05f),      // 1231..1481
            new Arc(100f, 70f, 0.05f),   // 1481..1603
            new Straight(280f, 0.05f),      // 1603..1883
            new Arc(-165f, 55f, 0.05f),   // 1883..2041
            new Straight(280f, 0.05f),      // 2041..2321
            new Arc(80f, 90f, 0.05f),   // 2321..2447
            new Arc(-80f, 90f, 0.05f),   // 2447..2573
            new Straight(280f, 0.05f),      // 2573..2853
            new Arc(60f, 120f, 0.05f),   // 2853..2978
            new Straight(280f, 0.05f),      // 2978..3258
            new Arc(-45f, 160f, 0.05f),   // 3258..3384
            new Straight(250f, 0.05f),      // 3384..3634
        },
        PlayerSlot: new GridSlot(12f, 0f),
        Rivals: Grid("#E63946", "#3A86FF", "#FFD23F", "#4CB944", "#3D4A5C"),
        PlayerMaxSpeed: 48f,
        RivalMaxSpeed: 50f,
        ScenerySeed: 9,
        GroundDrop: 38f,
        Ramps: new[] { new RampSpec(406f), new RampSpec(844f), new RampSpec(1643f), new RampSpec(2081f), new RampSpec(2613f), new RampSpec(3018f) },
        Gaps: new[] { new Stretch(418f, 452f), new Stretch(856f, 890f), new Stretch(1655f, 1689f), new Stretch(2093f, 2127f), new Stretch(2625f, 2659f), new Stretch(3030f, 3064f) },
        NoFlyZones: new[] { new Stretch(125f, 371f), new Stretch(641f, 809f), new Stretch(1079f, 1236f), new Stretch(1476f, 1608f), new Stretch(1878f, 2046f), new Stretch(2316f, 2578f) },
        Boxes: new[] { new BoxSpec(90f, 0.3f), new BoxSpec(562f, -0.25f, "#E63946"), new BoxSpec(1000f, 0.2f, "#FFD23F"), new BoxSpec(1291f, -0.35f, "#3A86FF"), new BoxSpec(1421f, 0.25f), new BoxSpec(1799f, -0.2f, "#E63946"), new BoxSpec(2237f, 0.35f, "#FFD23F"), new BoxSpec(2769f, -0.3f, "#3A86FF"), new BoxSpec(3174f, 0.3f), new BoxSpec(3444f, -0.25f, "#E63946"), new BoxSpec(3534f, 0.2f, "#FFD23F") });

    /// <summary>Every race level in play order: each a longer, quicker and busier ride than the one before.</summary>
    public static readonly RaceLevel[] All = { Valley, Jumps, Hairpins, Meadow, Canyon, Serpent, Cliffs, Storm, Summit };
}
