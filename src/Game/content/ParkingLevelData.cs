/*
 * Describes each level in two ways: a list of pieces for the planner, and a route whose moves add
 * up to the centre of the target bay. Each level method draws its route, lists its slabs, rows and
 * props, adds rails and lamps from the helpers, and hands it all to Level, which turns it into
 * arrays. Nothing in code ties route to pieces, so moving a bay, ramp or landing means changing
 * both. Plan points are Vector2 with z held in Y; yaw 0 looks along +z and 90 along +x.
 */
using System.Numerics;

namespace Game;

/// <summary>
/// The 21 parking levels, easiest first: each is its pieces, its spawn and the route a careful driver
/// takes to the target bay. Bays are at least 2.6 m wide, aisles that turn 90° into a bay at least
/// 7 m, ramps and bridges at least 4.5 m, so every car of the catalogue fits every level.
/// </summary>
internal static class ParkingLevelData
{
    /// <summary>
    /// In metres: the usual bay width and depth, the rise from one deck to the next, and the height
    /// of the fall floor, which must stay below the lowest slabs at 0.
    /// </summary>
    private const float W = 3.2f, D = 6f, Storey = 2.6f, Fall = -4f;

    /// <summary>
    /// Puts a world z into Y, so min.Y and max.Y in the helpers below are z and not height; height
    /// travels separately as y.
    /// </summary>
    private static Vector2 V(float x, float z) => new(x, z);

    /// <summary>A row of bays placed so that bay <paramref name="target"/> is centred on this point.</summary>
    private static BayRow RowAt(Vector2 centre, float yaw, int count, int target, float y = 0f, float width = W, float depth = D,
        float slant = 0f, int[]? empty = null, bool big = false)
    {
        // Works back from the target's centre to the corner where the row starts: target and a
        // half bays to the left, then half a depth back to the mouth. Level 1 wants bay 3 centred
        // on (0, 17), so the origin is (0 - 3.2 × 3.5, 17 - 3) = (-11.2, 14). Bays count from 0.
        // The slant turns only the depth, not the line of the row.
        var origin = centre - Planner.RightOf(yaw) * (width * (target + 0.5f)) - Planner.Ahead(yaw + slant) * (depth * 0.5f);
        return new BayRow(origin, yaw, count, width, depth, y, target, slant, empty, big);
    }

    /// <summary>A row of parked cars from this corner, no target.</summary>
    private static BayRow Row(Vector2 origin, float yaw, int count, float y = 0f, float width = W, float slant = 0f, int[]? empty = null, bool big = false)
        => new(origin, yaw, count, width, D, y, -1, slant, empty, big);

    /// <summary>
    /// Like RowAt, but for kerbside slots: length runs along the row and yaw points across it, so a
    /// car in a slot lies at right angles to yaw. In level 7 the centre (3.1, 30) with yaw 90,
    /// target 2 and slots of 8.5 by 3 gives the origin (1.6, 51.25), and the row runs towards lower
    /// z.
    /// </summary>
    private static ParallelRow ParallelAt(Vector2 centre, float yaw, int count, int target, float length, float width, float y = 0f)
    {
        var origin = centre - Planner.RightOf(yaw) * (length * (target + 0.5f)) - Planner.Ahead(yaw) * (width * 0.5f);
        return new ParallelRow(origin, yaw, count, length, width, y, target);
    }

    /// <summary>An opening in a deck's rails: on side N, S, E or W, between two coordinates along it.</summary>
    private readonly record struct Gap(char Side, float From, float To);

    /// <summary>Rails round a deck's edges but for the openings; a side listed in <paramref name="open"/> has none.</summary>
    private static IEnumerable<LevelPiece> EdgeRails(Vector2 min, Vector2 max, float y, string open = "", params Gap[] gaps)
    {
        // Brings the rail's centre line in from the edge, so the rail stands on the slab and not
        // half over the drop.
        const float inset = 0.15f;
        foreach (char side in "NSEW")
        {
            if (open.Contains(side)) continue;
            bool alongX = side is 'N' or 'S';
            float a = alongX ? min.X : min.Y, b = alongX ? max.X : max.Y;
            float fixedAt = side switch { 'N' => max.Y - inset, 'S' => min.Y + inset, 'E' => max.X - inset, _ => min.X + inset };
            // The sweep below moves one way only, so the openings have to come in rising order
            // whatever order the caller gave them in.
            var cuts = gaps.Where(g => g.Side == side).OrderBy(g => g.From).ToList();
            float from = a;
            // Lays a rail up to each opening and goes on from its far end; the empty gap added at
            // b closes the last run. The south side of level 11's landing runs from -14 to 4 with
            // openings -14 to -8 and -3 to 3: nothing before the first, then rails from -8 to -3
            // and from 3 to 4.
            foreach (var g in cuts.Append(new Gap(side, b, b)))
            {
                // Runs of 0.3 m or less get no rail, which also covers an opening that begins
                // right at the corner.
                if (g.From - from > 0.3f)
                    yield return alongX ? new Rail(V(from, fixedAt), V(g.From, fixedAt), y) : new Rail(V(fixedAt, from), V(fixedAt, g.From), y);
                // The maximum keeps the sweep from stepping back when an opening lies within an
                // earlier one.
                from = MathF.Max(from, g.To);
            }
        }
    }

    /// <summary>A ramp with a rail along each side.</summary>
    private static IEnumerable<LevelPiece> RampWithRails(Vector2 from, Vector2 to, float width, float y0, float y1)
    {
        yield return new Ramp(from, to, width, y0, y1);
        var d = Vector2.Normalize(to - from);
        // The direction turned a quarter, scaled to put each rail 0.125 m inside the ramp's edge:
        // 2.875 m from the middle for a width of 6. The two ends must differ, since normalizing a
        // zero vector gives NaN.
        var side = new Vector2(d.Y, -d.X) * (width * 0.5f - 0.125f);
        yield return new Rail(from + side, to + side, y0, y1);
        yield return new Rail(from - side, to - side, y0, y1);
    }

    private static IEnumerable<LevelPiece> Lamps(Vector2 min, Vector2 max, float y, float every = 14f)
    {
        // The cast rounds down, so lamps stand at least this far apart unless the side itself is
        // shorter, and the minimum of 1 keeps a lamp at both ends. Level 2 has 35 m by 34 m at 17
        // m: two steps each way, so six lamps on the z edges and two between them.
        int nx = Math.Max(1, (int)((max.X - min.X) / every)), nz = Math.Max(1, (int)((max.Y - min.Y) / every));
        for (int i = 0; i <= nx; i++)
        {
            float x = min.X + (max.X - min.X) * i / nx;
            yield return new Lamp(V(x, min.Y), y);
            yield return new Lamp(V(x, max.Y), y);
        }
        // Starts at 1 and stops before nz because the loop above has already placed the corner
        // lamps.
        for (int k = 1; k < nz; k++)
        {
            float z = min.Y + (max.Y - min.Y) * k / nz;
            yield return new Lamp(V(min.X, z), y);
            yield return new Lamp(V(max.X, z), y);
        }
    }

    /// <summary>
    /// The first route point doubles as the spawn position, so a route has to start where the car
    /// should stand, at that height. The number is also the key under which ParkingLevelBuilder
    /// keeps a layout, so two levels must not share one. ToArray runs the lazy piece sequences
    /// here, once.
    /// </summary>
    private static ParkingLevel Level(int n, string title, RouteTurtle route, float spawnYaw, IEnumerable<LevelPiece> pieces)
        => new(n, title, route.Par(), route.Points[0].Position, spawnYaw, route.Points.ToArray(), pieces.ToArray());

    /// <summary>
    /// The starting yaw is separate from the spawnYaw given to Level, and the two have to agree;
    /// the levels here use 0 for both.
    /// </summary>
    private static RouteTurtle From(float x, float y, float z, float yaw = 0f) => new(new Vector3(x, y, z), yaw);

    /// <summary>
    /// Builds all the levels anew on each call. The order here is the order of the array, and it
    /// matches the numbers that the methods pass to Level.
    /// </summary>
    public static ParkingLevel[] CreateAll() => new[]
    {
        L1(), L2(), L3(), L4(), L5(), L6(), L7(), L8(), L9(), L10(), L11(),
        L12(), L13(), L14(), L15(), L16(), L17(), L18(), L19(), L20(), L21(),
    };

    // 1: straight ahead into the marked bay
    private static ParkingLevel L1()
    {
        // 12 + 5 m ahead ends at z 17, the centre given to RowAt below. The other routes can be
        // checked the same way: a quarter turn of radius 5.5 adds 5.5 m ahead and 5.5 m to the
        // side.
        var r = From(0, 0, 0).Go(12, 4).Go(5, 1.5f).Stop();
        var p = new List<LevelPiece>
        {
            new Slab(V(-14, -6), V(14, 25), 0),
            RowAt(V(0, 17), 0, 7, 3),
            new Wall(V(-14, 24.8f), V(14, 24.8f)),
            new Cone(V(-3, 5)), new Cone(V(3, 5)), new Cone(V(-3, 9)), new Cone(V(3, 9)),
        };
        p.AddRange(Lamps(V(-13.5f, -5.5f), V(13.5f, 23.5f), 0, 27f));
        return Level(1, "Straight in", r, 0, p);
    }

    // 2: a first turn off the lane and into a row
    private static ParkingLevel L2()
    {
        // Ends at x 5.5 + 6 + 5.5 = 17 and z 8 + 5.5 + 5.5 + 4.5 = 23.5, the target's centre. The
        // two opposite turns leave the car facing as it started, which suits a row with yaw 0.
        var r = From(0, 0, 0).Go(8, 4).Turn(5.5f, 90, 3).Go(6, 3.5f).Turn(5.5f, -90, 2.5f).Go(4.5f, 1.5f).Stop();
        var p = new List<LevelPiece>
        {
            new Slab(V(-6, -6), V(30, 30), 0),
            RowAt(V(17, 23.5f), 0, 5, 2),
            Row(V(28, 10), 180, 5),
            new Wall(V(-6, 29.8f), V(30, 29.8f)),
            new Island(V(-5, 12), V(-2, 27)),
            new Cone(V(8, 9)), new Cone(V(10, 9)),
        };
        p.AddRange(Lamps(V(-5.5f, -5.5f), V(29.5f, 28.5f), 0, 17f));
        return Level(2, "A first turn", r, 0, p);
    }

    // 3: between two rows facing each other, into the right-hand one
    private static ParkingLevel L3()
    {
        var r = From(0, 0, 0).Go(14, 4).Turn(5.5f, 90, 2.5f).Go(4.5f, 1.5f).Stop();
        // The right-hand row has yaw 90, so it starts at z 19.5 + 3.2 × 4.5 = 33.9 and runs down
        // to 8.3; the left-hand one has yaw -90 and runs up from 8.3. That is why rows facing each
        // other start at opposite ends.
        var p = new List<LevelPiece>
        {
            new Slab(V(-12, -6), V(16, 40), 0),
            RowAt(V(10, 19.5f), 90, 8, 4),
            Row(V(-3, 8.3f), -90, 8),
            new Wall(V(-12, 39.8f), V(16, 39.8f)),
        };
        p.AddRange(Lamps(V(-11.5f, -5.5f), V(15.5f, 38.5f), 0, 14f));
        return Level(3, "Facing rows", r, 0, p);
    }

    // 4: up one side of a planted island, round its end and back down the other
    private static ParkingLevel L4()
    {
        // The half turn of radius 6 is centred on (-6, 22), the middle of the island's far end,
        // and brings the car back along x -12. Its outermost point is z 28, which leaves 2.5 m to
        // the cones at 30.5.
        var r = From(0, 0, 0).Go(22, 4).Turn(6, -180, 2.5f).Go(6, 3).Turn(5.5f, 90, 2.5f).Go(4.5f, 1.5f).Stop();
        var p = new List<LevelPiece>
        {
            new Slab(V(-28, -6), V(13, 34), 0),
            new Island(V(-9, 4), V(-3, 22)),
            RowAt(V(-22, 10.5f), -90, 6, 2),
            Row(V(4, 22), 90, 6),
            new Cone(V(-6, 30.5f)), new Cone(V(-2, 30.5f)), new Cone(V(-10, 30.5f)),
        };
        p.AddRange(Lamps(V(-27.5f, -5.5f), V(12.5f, 33.5f), 0, 13.5f));
        return Level(4, "Round the island", r, 0, p);
    }

    // 5: a concrete garage floor with pillars between the bays
    private static ParkingLevel L5()
    {
        var r = From(0, 0, 0).Go(14, 4).Turn(5.5f, -90, 2.5f).Go(4.5f, 1.5f).Stop();
        var p = new List<LevelPiece>
        {
            new Slab(V(-16, -6), V(12, 40), 0, Floor.Concrete),
            RowAt(V(-10, 19.5f), -90, 8, 3),
            Row(V(3, 33.9f), 90, 8),
            new Wall(V(-16, 39.8f), V(12, 39.8f), 0, 2.4f), new Wall(V(-15.8f, -6), V(-15.8f, 40), 0, 2.4f),
            new Wall(V(11.8f, -6), V(11.8f, 40), 0, 2.4f),
        };
        // Steps of two bays put the pillars on the lines between bays, at the back of both rows,
        // which span z 8.3 to 33.9.
        for (int k = 0; k <= 8; k += 2)
        {
            p.Add(new Pillar(V(-13.4f, 8.3f + W * k), 0, 3.2f));
            p.Add(new Pillar(V(9.4f, 8.3f + W * k), 0, 3.2f));
        }
        p.Add(new Pillar(V(-7, 8.3f + W * 1), 0, 3.2f, 0.6f));
        p.Add(new Pillar(V(-7, 8.3f + W * 6), 0, 3.2f, 0.6f));
        p.Add(new Pillar(V(3, 33.9f - W * 2), 0, 3.2f, 0.6f));
        p.Add(new Pillar(V(3, 33.9f - W * 5), 0, 3.2f, 0.6f));
        p.AddRange(Lamps(V(-15.2f, 38.6f), V(11.2f, 38.6f), 0, 13f).Where(l => ((Lamp)l).At.Y > 0));
        return Level(5, "Pillars", r, 0, p);
    }

    // 6: bays slanted at 45°, entered with a half turn
    private static ParkingLevel L6()
    {
        // The last leg crosses the mouth of the row at (4.5, 16.78), the middle of the target's
        // opening, and goes 3 m on to its centre at about (6.62, 18.9). Changing the radius or the
        // angle moves that crossing, and the row's origin with it.
        var r = From(0, 0, 0).Go(10, 4).Turn(5.5f, 45, 2.5f).Go(7.09f, 1.5f).Stop();
        // Measured along the row, not across the bay: at 45° a bay is 4.2 × cos 45° = 2.97 m wide
        // for the car. Both rows start from this figure and cover z 2.08 to 31.48.
        const float slantW = 4.2f;
        var p = new List<LevelPiece>
        {
            new Slab(V(-14, -6), V(16, 38), 0),
            new BayRow(V(4.5f, 16.78f + slantW * 3.5f), 90, 7, slantW, D, 0, 3, -45),
            Row(V(-4.5f, 2.08f), -90, 7, 0, slantW, 45),
            new Wall(V(-14, 37.8f), V(16, 37.8f)),
        };
        p.AddRange(Lamps(V(-13.5f, -5.5f), V(15.5f, 36.5f), 0, 14f));
        return Level(6, "Angled bays", r, 0, p);
    }

    // 7: kerbside parallel parking, backing into the gap
    private static ParkingLevel L7()
    {
        // Drives past the gap, then backs in on two opposite arcs. They shift the car 2 × 5.5 × (1
        // - cos 44.1°) = 3.1 m sideways and 2 × 5.5 × sin 44.1° = 7.66 m back; with the last 1.5 m
        // that makes 9.16, the distance it went past. It ends on (3.1, 30), the slot's centre.
        var r = From(0, 0, 0).Go(30, 4).Go(9.16f, 2).Stop()
            .Backwards().Turn(5.5f, -44.1f, 1.2f).Turn(5.5f, 44.1f, 1.2f).Go(1.5f, 1).Stop();
        var p = new List<LevelPiece>
        {
            new Slab(V(-4.6f, -10), V(4.6f, 60), 0),
            new Slab(V(4.6f, -10), V(10, 60), 0, Floor.Concrete), new Slab(V(-10, -10), V(-4.6f, 60), 0, Floor.Concrete),
            new Kerb(V(4.7f, -10), V(4.7f, 60)), new Kerb(V(-4.7f, -10), V(-4.7f, 60)),
            ParallelAt(V(3.1f, 30), 90, 6, 2, 8.5f, 3),
            new ParallelRow(V(-1.6f, 0), -90, 6, 8.5f, 3, 0, -1, new[] { 3 }),
            new Wall(V(10, -10), V(10, 60), 0, 3.5f, 0.6f), new Wall(V(-10, -10), V(-10, 60), 0, 3.5f, 0.6f),
        };
        for (float z = -4; z < 60; z += 12) { p.Add(new Lamp(V(6.5f, z))); p.Add(new Lamp(V(-6.5f, z + 6))); }
        return Level(7, "Kerbside", r, 0, p);
    }

    // 8: a first ramp, up to a deck over a pit
    private static ParkingLevel L8()
    {
        // The third number of Go is the rise over that leg, not the height reached. It has to
        // match the ramp below, which climbs one storey between z 10 and 30.
        var r = From(0, 0, 0).Go(10, 4).Go(20, 3, Storey).Go(8, 3).Go(6, 1.5f).Stop();
        var p = new List<LevelPiece>
        {
            new FallFloor(Fall),
            new Slab(V(-10, -6), V(10, 10), 0),
            new Slab(V(-12, 30), V(12, 48), Storey, Floor.Concrete, Deck: true),
            RowAt(V(0, 44), 0, 6, 2, Storey),
            new Checkpoint(V(0, 32), 0, Storey),
        };
        p.AddRange(RampWithRails(V(0, 10), V(0, 30), 6, 0, Storey));
        // The opening is as wide as the ramp, 6 m round x 0, and so is the one in the lower slab's
        // north side; a rail left across either would block the way.
        p.AddRange(EdgeRails(V(-12, 30), V(12, 48), Storey, "", new Gap('S', -3, 3)));
        p.AddRange(EdgeRails(V(-10, -6), V(10, 10), 0, "S", new Gap('N', -3, 3)));
        p.Add(new Lamp(V(-11, 31), Storey)); p.Add(new Lamp(V(11, 31), Storey));
        p.Add(new Lamp(V(-9, -5))); p.Add(new Lamp(V(9, -5)));
        return Level(8, "Up the ramp", r, 0, p);
    }

    // 9: a roof whose far edge has no rail
    private static ParkingLevel L9()
    {
        var r = From(0, 0, 0).Go(10, 4).Go(20, 3, Storey).Go(3, 3).Turn(5.5f, 90, 2.5f).Go(4.5f, 1.5f).Stop();
        // The target bay ends at x 13 and the deck at 13.6, so 0.6 m is left behind the car. The
        // \"E\" passed to EdgeRails below leaves that side without a rail.
        var p = new List<LevelPiece>
        {
            new FallFloor(Fall),
            new Slab(V(-10, -6), V(10, 10), 0),
            new Slab(V(-12, 30), V(13.6f, 52), Storey, Floor.Concrete, Deck: true),
            RowAt(V(10, 38.5f), 90, 5, 2, Storey),
            Row(V(-7, 34), -90, 5, Storey),
            new Checkpoint(V(0, 31.5f), 0, Storey),
        };
        p.AddRange(RampWithRails(V(0, 10), V(0, 30), 6, 0, Storey));
        p.AddRange(EdgeRails(V(-12, 30), V(13.6f, 52), Storey, "E", new Gap('S', -3, 3)));
        p.AddRange(EdgeRails(V(-10, -6), V(10, 10), 0, "S", new Gap('N', -3, 3)));
        p.Add(new Lamp(V(-11, 51), Storey)); p.Add(new Lamp(V(0, 51), Storey));
        return Level(9, "Open roof edge", r, 0, p);
    }

    // 10: a bridge without rails, just wider than the cars
    private static ParkingLevel L10()
    {
        var r = From(0, 0, 0).Go(14, 4).Go(20, 3).Go(2, 3).Turn(5.5f, -90, 2.5f).Go(4.5f, 1.5f).Stop();
        // The bridge is a slab 4.6 m wide whose only edging is a kerb on each side. The openings
        // in both lots' rails use the same ±2.3, so a change of width has to reach the slab, the
        // kerbs and the gaps together.
        var p = new List<LevelPiece>
        {
            new FallFloor(Fall - 2),
            new Slab(V(-10, -6), V(10, 14), 0),
            new Slab(V(-2.3f, 14), V(2.3f, 34), 0),
            new Slab(V(-16, 34), V(12, 56), 0),
            RowAt(V(-10, 41.5f), -90, 5, 1),
            Row(V(4, 52), 90, 5),
            new Kerb(V(-2.25f, 14), V(-2.25f, 34)), new Kerb(V(2.25f, 14), V(2.25f, 34)),
            new Checkpoint(V(0, 36), 0, 0),
        };
        p.AddRange(EdgeRails(V(-16, 34), V(12, 56), 0, "", new Gap('S', -2.3f, 2.3f)));
        p.AddRange(EdgeRails(V(-10, -6), V(10, 14), 0, "S", new Gap('N', -2.3f, 2.3f)));
        p.Add(new Lamp(V(-3, 13.6f))); p.Add(new Lamp(V(3, 13.6f))); p.Add(new Lamp(V(-3, 34.4f))); p.Add(new Lamp(V(3, 34.4f)));
        return Level(10, "Narrow bridge", r, 0, p);
    }

    // 11: up a ramp, round a landing and up the next ramp the other way
    private static ParkingLevel L11()
    {
        // The half turn moves the car 2 × 5.5 = 11 m to the left, which is why the second ramp
        // lies on x -11 and its openings run from -14 to -8. Each ramp leg adds one storey, so the
        // route ends at twice that height.
        var r = From(0, 0, 0).Go(8, 4).Go(20, 3, Storey).Go(2, 3).Turn(5.5f, -180, 2.5f).Go(2, 3).Go(20, 3, Storey)
            .Go(3, 3).Turn(5.5f, 90, 2.5f).Go(4.5f, 1.5f).Stop();
        var p = new List<LevelPiece>
        {
            new FallFloor(Fall),
            new Slab(V(-5, -6), V(8, 8), 0),
            new Slab(V(-14, 28), V(4, 40), Storey, Floor.Concrete, Deck: true),
            new Slab(V(-28, -10), V(-8, 8), 2 * Storey, Floor.Concrete, Deck: true),
            RowAt(V(-21, -0.5f), -90, 4, 1, 2 * Storey),
            new Checkpoint(V(0, 30), 0, Storey),
            new Checkpoint(V(-11, 6), 180, 2 * Storey),
        };
        p.AddRange(RampWithRails(V(0, 8), V(0, 28), 6, 0, Storey));
        p.AddRange(RampWithRails(V(-11, 28), V(-11, 8), 6, Storey, 2 * Storey));
        p.AddRange(EdgeRails(V(-14, 28), V(4, 40), Storey, "", new Gap('S', -14, -8), new Gap('S', -3, 3)));
        p.AddRange(EdgeRails(V(-28, -10), V(-8, 8), 2 * Storey, "", new Gap('N', -14, -8)));
        p.AddRange(EdgeRails(V(-5, -6), V(8, 8), 0, "S", new Gap('N', -3, 3)));
        p.Add(new Lamp(V(-13, 39), Storey)); p.Add(new Lamp(V(3, 39), Storey)); p.Add(new Lamp(V(-27, -9), 2 * Storey));
        return Level(11, "Switchback", r, 0, p);
    }

    // 12: the last bay of a row, boxed in by walls
    private static ParkingLevel L12()
    {
        var r = From(0, 0, 0).Go(14, 4).Turn(5.5f, 90, 2.5f).Go(6, 3).Turn(5.5f, -90, 2.5f).Go(7, 1.5f).Stop();
        // The target is the last of five, so its right edge lies at 17 + 2.9 / 2 = 18.45, just
        // short of the wall on x 18.65. A wider bay would need that wall moved; the target's
        // centre stays where it is.
        const float w = 2.9f;
        var p = new List<LevelPiece>
        {
            new Slab(V(-6, -6), V(22, 36.5f), 0),
            RowAt(V(17, 32), 0, 5, 4, 0, w),
            Row(V(20, 16), 180, 4),
            new Wall(V(-6, 35.7f), V(18.85f, 35.7f)),
            new Wall(V(18.65f, 29.4f), V(18.65f, 35.9f)),
            new Wall(V(21.8f, -6), V(21.8f, 35.9f)),
            new Wall(V(18.85f, 35.7f), V(21.6f, 35.7f)),
            new Cone(V(20.5f, 24.5f)), new Cone(V(-3, 8)), new Cone(V(-3, 14)),
        };
        p.AddRange(Lamps(V(-5.5f, -5.5f), V(-5.5f, 34.5f), 0, 12f));
        return Level(12, "Corner slot", r, 0, p);
    }

    // 13: kerbside parallel parking on a raised street with nothing behind the kerb
    private static ParkingLevel L13()
    {
        float y = Storey;
        // The same moves as level 7, started one storey up. The slot spans x 1.6 to 4.6 and the
        // slab ends at 4.6, so only the kerb lies between the car and the drop; the rails close
        // the other three sides.
        var r = From(0, y, 0).Go(30, 4).Go(9.16f, 2).Stop()
            .Backwards().Turn(5.5f, -44.1f, 1.2f).Turn(5.5f, 44.1f, 1.2f).Go(1.5f, 1).Stop();
        var p = new List<LevelPiece>
        {
            new FallFloor(Fall),
            new Slab(V(-7, -10), V(4.6f, 60), y, Floor.Asphalt, Deck: true),
            new Kerb(V(4.5f, -10), V(4.5f, 60), y),
            ParallelAt(V(3.1f, 30), 90, 6, 2, 8.5f, 3, y),
            new Rail(V(-6.85f, -10), V(-6.85f, 60), y),
            new Rail(V(-7, 59.85f), V(4.6f, 59.85f), y),
            new Rail(V(-7, -9.85f), V(4.6f, -9.85f), y),
        };
        for (float z = -4; z < 60; z += 12) p.Add(new Lamp(V(-6, z), y));
        return Level(13, "Over the drop", r, 0, p);
    }

    // 14: three ramps round a square, a quarter turn on each landing
    private static ParkingLevel L14()
    {
        // The two landings are 12 m square, and the route enters and leaves each in the middle of
        // a side: 0.5 m straight plus the radius of 5.5 makes the 6 m to the centre line. A
        // different radius would need other straights or landings.
        var r = From(0, 0, 0).Go(6, 4).Go(20, 3, Storey).Go(0.5f, 3).Turn(5.5f, -90, 2.5f).Go(0.5f, 3).Go(20, 3, Storey)
            .Go(0.5f, 3).Turn(5.5f, -90, 2.5f).Go(0.5f, 3).Go(20, 3, Storey).Go(3, 3).Turn(5.5f, -90, 2.5f).Go(4.5f, 1.5f).Stop();
        float y1 = Storey, y2 = 2 * Storey, y3 = 3 * Storey;
        var p = new List<LevelPiece>
        {
            new FallFloor(Fall),
            new Slab(V(-8, -6), V(8, 6), 0),
            new Slab(V(-6, 26), V(6, 38), y1, Floor.Concrete, Deck: true),
            new Slab(V(-38, 26), V(-26, 38), y2, Floor.Concrete, Deck: true),
            new Slab(V(-44, -8), V(-18, 6), y3, Floor.Concrete, Deck: true),
            RowAt(V(-22, -2.5f), 90, 3, 1, y3),
            Row(V(-38, 6), -90, 4, y3),
            new Checkpoint(V(-2, 32), -90, y1), new Checkpoint(V(-32, 28), 180, y2),
        };
        p.AddRange(RampWithRails(V(0, 6), V(0, 26), 6, 0, y1));
        p.AddRange(RampWithRails(V(-6, 32), V(-26, 32), 6, y1, y2));
        p.AddRange(RampWithRails(V(-32, 26), V(-32, 6), 6, y2, y3));
        p.AddRange(EdgeRails(V(-8, -6), V(8, 6), 0, "S", new Gap('N', -3, 3)));
        p.AddRange(EdgeRails(V(-6, 26), V(6, 38), y1, "", new Gap('S', -3, 3), new Gap('W', 29, 35)));
        p.AddRange(EdgeRails(V(-38, 26), V(-26, 38), y2, "", new Gap('E', 29, 35), new Gap('S', -35, -29)));
        p.AddRange(EdgeRails(V(-44, -8), V(-18, 6), y3, "", new Gap('N', -35, -29)));
        p.Add(new Lamp(V(5, 37), y1)); p.Add(new Lamp(V(-37, 37), y2)); p.Add(new Lamp(V(-43, -7), y3)); p.Add(new Lamp(V(-19, -7), y3));
        return Level(14, "Spiral", r, 0, p);
    }

    // 15: barriers and cones that make the lane jink right and left
    private static ParkingLevel L15()
    {
        // Each pair of opposite 50° turns shifts the car 2 × 6 × (1 - cos 50°) = 4.29 m sideways
        // and 9.19 m ahead. The 3 m straight runs from z 15.2 to 18.2, so it passes the end of the
        // barrier at 16.7 halfway, 2.4 m clear of it. The second pair brings the car back to x 0.
        var r = From(0, 0, 0).Go(6, 4).Turn(6, 50, 2.5f).Turn(6, -50, 2.5f).Go(3, 3).Turn(6, -50, 2.5f).Turn(6, 50, 2.5f)
            .Go(4.5f, 2).Go(3, 1.5f).Stop();
        var p = new List<LevelPiece>
        {
            new Slab(V(-10, -6), V(14, 42), 0),
            RowAt(V(0, 34.88f), 0, 5, 2),
            new Barrier(V(-10, 16.7f), V(1.9f, 16.7f)),
            new Barrier(V(2.4f, 6), V(14, 6)),
            new Barrier(V(2.4f, 27), V(14, 27)),
            new Cone(V(-2.4f, 2)), new Cone(V(-2.4f, 6)), new Cone(V(7.2f, 12)), new Cone(V(7.2f, 16)),
            new Cone(V(7.2f, 20)), new Cone(V(-2.6f, 24)), new Cone(V(-2.4f, 28)),
            new Wall(V(-10, 41.8f), V(14, 41.8f)),
        };
        p.AddRange(Lamps(V(-9.5f, -5.5f), V(13.5f, 40.5f), 0, 12f));
        return Level(15, "Chicane", r, 0, p);
    }

    // 16: narrow bays between big cars
    private static ParkingLevel L16()
    {
        var r = From(0, 0, 0).Go(10, 4).Turn(5.5f, 90, 2.5f).Go(8, 3).Turn(5.5f, -90, 2.5f).Go(4.5f, 1.5f).Stop();
        // Half a metre narrower than the usual bay. RowAt works from the target's centre, so
        // another width moves the neighbours and leaves the route's end in place.
        const float w = 2.7f;
        var p = new List<LevelPiece>
        {
            new Slab(V(-6, -6), V(32, 32), 0),
            RowAt(V(19, 25.5f), 0, 7, 3, 0, w, big: true),
            Row(V(28, 12), 180, 6, 0, w, big: true),
            new Wall(V(-6, 31.8f), V(32, 31.8f)),
        };
        p.AddRange(Lamps(V(-5.5f, -5.5f), V(31.5f, 30.5f), 0, 12f));
        return Level(16, "Big neighbours", r, 0, p);
    }

    // 17: an S-shaped bridge between two lots
    private static ParkingLevel L17()
    {
        // An arc that rounds a corner starts and ends this far from it, so a leg loses one cut for
        // each bend at its ends. That is why the legs between corners are 10 - 2 × cut and 8 - 2 ×
        // cut; another radius or bend needs a new value.
        const float rad = 10f, cut = 3.153f;   // rad × tan(17.5°)
        var r = From(0, 0, 0).Go(14 - cut, 4).Turn(rad, 35, 2.5f).Go(10 - 2 * cut, 2.5f).Turn(rad, -35, 2.5f).Go(8 - 2 * cut, 2.5f)
            .Turn(rad, -35, 2.5f).Go(10 - 2 * cut, 2.5f).Turn(rad, 35, 2.5f).Go(6.97f, 3).Go(5f, 1.5f).Stop();
        // The corners of the bridge's centre line, about (0, 14), (5.74, 22.19), (5.74, 30.19) and
        // (0, 38.38). The legs are ramps with no rise, as they can lie at an angle. The four
        // short, wider ramps sit on the corners at 17.5°, half the bend, and fill the wedge that
        // opens on the outside where two legs meet.
        var j1 = V(0, 14); var j2 = j1 + Planner.Ahead(35) * 10; var j3 = j2 + V(0, 8); var j4 = j3 + Planner.Ahead(-35) * 10;
        var p = new List<LevelPiece>
        {
            new FallFloor(Fall - 2),
            new Slab(V(-10, -6), V(10, 8), 0),
            new Ramp(V(0, 8), j1, 4.8f, 0, 0), new Ramp(j1, j2, 4.8f, 0, 0), new Ramp(j2, j3, 4.8f, 0, 0),
            new Ramp(j3, j4, 4.8f, 0, 0), new Ramp(j4, V(0, 45), 4.8f, 0, 0),
            new Ramp(j1 - Planner.Ahead(17.5f) * 2.6f, j1 + Planner.Ahead(17.5f) * 2.6f, 5.4f, 0, 0),
            new Ramp(j2 - Planner.Ahead(17.5f) * 2.6f, j2 + Planner.Ahead(17.5f) * 2.6f, 5.4f, 0, 0),
            new Ramp(j3 - Planner.Ahead(-17.5f) * 2.6f, j3 + Planner.Ahead(-17.5f) * 2.6f, 5.4f, 0, 0),
            new Ramp(j4 - Planner.Ahead(-17.5f) * 2.6f, j4 + Planner.Ahead(-17.5f) * 2.6f, 5.4f, 0, 0),
            new Slab(V(-12, 44), V(12, 60), 0),
            RowAt(V(0, 53.5f), 0, 5, 2),
            new Checkpoint(V(0, 46), 0, 0),
        };
        p.AddRange(EdgeRails(V(-12, 44), V(12, 60), 0, "", new Gap('S', -2.4f, 2.4f)));
        p.AddRange(EdgeRails(V(-10, -6), V(10, 8), 0, "S", new Gap('N', -2.4f, 2.4f)));
        p.Add(new Lamp(V(-11, 59))); p.Add(new Lamp(V(11, 59))); p.Add(new Lamp(V(-9, 7.5f))); p.Add(new Lamp(V(9, 7.5f)));
        return Level(17, "S-bridge", r, 0, p);
    }

    // 18: two decks, one above the other's end, past parked rows
    private static ParkingLevel L18()
    {
        float y1 = Storey, y2 = 2 * Storey;
        // Here y1 is used as a rise, so the second climb adds another 2.6 m and ends at y2. The
        // straights add up to z 67, and the turn brings the car to 72.5, the target's line.
        var r = From(0, 0, 0).Go(8, 4).Go(20, 3, y1).Go(16, 3).Go(20, 3, y1).Go(3, 3).Turn(5.5f, 90, 2.5f).Go(4.5f, 1.5f).Stop();
        var p = new List<LevelPiece>
        {
            new FallFloor(Fall),
            new Slab(V(-8, -6), V(8, 8), 0),
            new Slab(V(-10, 28), V(10, 44), y1, Floor.Concrete, Deck: true),
            new Slab(V(-12, 64), V(14, 82), y2, Floor.Concrete, Deck: true),
            Row(V(4, 43.5f), 90, 4, y1), Row(V(-4, 30.7f), -90, 4, y1),
            RowAt(V(10, 72.5f), 90, 4, 1, y2),
            Row(V(-7, 67), -90, 4, y2),
            new Checkpoint(V(0, 30), 0, y1), new Checkpoint(V(0, 66), 0, y2),
        };
        p.AddRange(RampWithRails(V(0, 8), V(0, 28), 6, 0, y1));
        p.AddRange(RampWithRails(V(0, 44), V(0, 64), 6, y1, y2));
        p.AddRange(EdgeRails(V(-8, -6), V(8, 8), 0, "S", new Gap('N', -3, 3)));
        p.AddRange(EdgeRails(V(-10, 28), V(10, 44), y1, "", new Gap('S', -3, 3), new Gap('N', -3, 3)));
        p.AddRange(EdgeRails(V(-12, 64), V(14, 82), y2, "", new Gap('S', -3, 3)));
        p.Add(new Lamp(V(-9, 43), y1)); p.Add(new Lamp(V(9, 29), y1)); p.Add(new Lamp(V(-11, 81), y2)); p.Add(new Lamp(V(13, 81), y2));
        return Level(18, "Two decks", r, 0, p);
    }

    /// <summary>Ground, then three decks one storey apart in a line, joined by ramps; the roof is the third.</summary>
    private static List<LevelPiece> Storeys(bool openRoofEdge)
    {
        // Deck heights of 2.6, 5.2 and 7.8 m. Along z the ramps take 8 to 28, 40 to 60 and 72 to
        // 92, with decks of 12 m between them; the routes of levels 19 and 21 repeat these
        // lengths, so a change here has to be made there too.
        float y1 = Storey, y2 = 2 * Storey, y3 = 3 * Storey;
        var p = new List<LevelPiece>
        {
            new FallFloor(Fall),
            new Slab(V(-8, -6), V(8, 8), 0),
            new Slab(V(-10, 28), V(10, 40), y1, Floor.Concrete, Deck: true),
            new Slab(V(-10, 60), V(10, 72), y2, Floor.Concrete, Deck: true),
            new Slab(V(-14, 92), V(13.6f, 116), y3, Floor.Concrete, Deck: true),
            Row(V(4, 39.7f), 90, 3, y1), Row(V(-4, 30.1f), -90, 3, y1),
            Row(V(4, 71.7f), 90, 3, y2), Row(V(-4, 62.1f), -90, 3, y2),
            new Checkpoint(V(0, 30), 0, y1), new Checkpoint(V(0, 62), 0, y2), new Checkpoint(V(0, 94), 0, y3),
        };
        p.AddRange(RampWithRails(V(0, 8), V(0, 28), 6, 0, y1));
        p.AddRange(RampWithRails(V(0, 40), V(0, 60), 6, y1, y2));
        p.AddRange(RampWithRails(V(0, 72), V(0, 92), 6, y2, y3));
        p.AddRange(EdgeRails(V(-8, -6), V(8, 8), 0, "S", new Gap('N', -3, 3)));
        p.AddRange(EdgeRails(V(-10, 28), V(10, 40), y1, "", new Gap('S', -3, 3), new Gap('N', -3, 3)));
        p.AddRange(EdgeRails(V(-10, 60), V(10, 72), y2, "", new Gap('S', -3, 3), new Gap('N', -3, 3)));
        // The roof's east edge is open only when the caller asks for it; the other sides keep
        // their rails, but for the opening where the last ramp arrives.
        p.AddRange(EdgeRails(V(-14, 92), V(13.6f, 116), y3, openRoofEdge ? "E" : "", new Gap('S', -3, 3)));
        p.Add(new Lamp(V(-9, 39), y1)); p.Add(new Lamp(V(9, 61), y2)); p.Add(new Lamp(V(-13, 115), y3)); p.Add(new Lamp(V(-13, 93), y3));
        return p;
    }

    // 19: a multi-storey climb to a bay on the roof
    private static ParkingLevel L19()
    {
        float y1 = Storey, y3 = 3 * Storey;
        // Three climbs of one storey each, y1 being the rise, reach the roof at z 92. The car
        // turns left 3 m further on and ends at (-10, 100.5). The target row and its neighbour are
        // added to the shared building afterwards, on y3.
        var r = From(0, 0, 0).Go(8, 4).Go(20, 3, y1).Go(12, 3).Go(20, 3, y1).Go(12, 3).Go(20, 3, y1).Go(3, 3)
            .Turn(5.5f, -90, 2.5f).Go(4.5f, 1.5f).Stop();
        var p = Storeys(false);
        p.Add(RowAt(V(-10, 100.5f), -90, 4, 1, y3));
        p.Add(Row(V(7, 112), 90, 5, y3));
        return Level(19, "Multi-storey", r, 0, p);
    }

    // 20: rush hour: a full lot, up one aisle and back down the next
    private static ParkingLevel L20()
    {
        // The half turn of radius 9 carries the car from the aisle on x 0 to the one on x 18,
        // round the two rows that stand back to back on x 9. The cones at z 25 to 27 mark the end
        // of those rows, inside the arc.
        var r = From(0, 0, 0).Go(30, 4).Turn(9, 180, 3).Go(14, 3).Turn(5.5f, -90, 2.5f).Go(4.5f, 1.5f).Stop();
        var p = new List<LevelPiece>
        {
            new Slab(V(-12, -8), V(34, 44), 0),
            Row(V(-4, -2), -90, 10),
            Row(V(3, 23.6f), 90, 8),
            Row(V(15, -2), -90, 8),
            RowAt(V(28, 10.5f), 90, 7, 3),
            new Wall(V(-12, 43.8f), V(34, 43.8f)),
            new Cone(V(9, 27)), new Cone(V(9, 25)), new Cone(V(6, 26)), new Cone(V(12, 26)),
            new Cone(V(-2, 37)), new Cone(V(20, 37)),
            new ParkedCar(V(28, 30), 0, 0), new ParkedCar(V(31, 38), 10, 0),
        };
        p.AddRange(Lamps(V(-11.5f, -7.5f), V(33.5f, 42.5f), 0, 15f));
        return Level(20, "Rush hour", r, 0, p);
    }

    // 21: the last slot, backed into on the edge of a three-storey roof
    private static ParkingLevel L21()
    {
        float y1 = Storey, y3 = 3 * Storey;
        // Drives to z 109.5, one radius beyond the target's line at 104, then backs through a
        // quarter turn and 4.5 m straight: 5.5 + 4.5 = 10, the bay's centre in x. The turn's -90
        // is the change of heading, so the car ends facing the lane.
        var r = From(0, 0, 0).Go(8, 4).Go(20, 3, y1).Go(12, 3).Go(20, 3, y1).Go(12, 3).Go(20, 3, y1).Go(13, 3).Go(4.5f, 1.5f).Stop()
            .Backwards().Turn(5.5f, -90, 1.2f).Go(4.5f, 1).Stop();
        // Leaves the east edge open, and the target bay reaches to x 13 on a roof that ends at
        // 13.6, so reversing 0.6 m too far takes the car's tail to the edge.
        var p = Storeys(true);
        p.Add(RowAt(V(10, 104), 90, 6, 2, y3, 3.0f));
        p.Add(Row(V(-7, 96), -90, 5, y3));
        return Level(21, "Top of the tower", r, 0, p);
    }
}
