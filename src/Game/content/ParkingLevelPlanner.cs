/*
 * Turns the pieces of one ParkingLevel into a Layout of solids for collision and zones, plus one
 * merged mesh per material name. Plan is the entry point: it reads the fall height, measures the
 * bounds, sends each piece through Place to its own Place method, adds the surround and then
 * builds the meshes. Those methods write through Solid for what the game can touch and through
 * Box, Line or Append for what is seen, so the two have to be kept in step by hand. They share one
 * random stream, which makes the order of pieces and of draws part of how a level looks.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Lays a level's pieces out into solids and merged meshes (see <see cref="ParkingLevelBuilder"/>). The
/// parked cars' models and paints come from a random stream seeded by the level number, so a level
/// looks the same every time it is played.
/// </summary>
internal sealed class Planner
{
    /// <summary>
    /// LineWidth is the default width of a painted line. The two lifts are the thickness of paint
    /// and pad; both lie on top of the floor, with the pad the thinner so that lines over it stay
    /// visible.
    /// </summary>
    private const float LineWidth = 0.13f, LineLift = 0.012f, PadLift = 0.008f;

    private readonly ParkingLevel _level;
    private readonly ParkingLevelBuilder.Layout _out = new();
    /// <summary>
    /// Keyed by material name. The same key later names the mesh, so geometry that needs its own
    /// material needs its own key.
    /// </summary>
    private readonly Dictionary<string, Primitives.Builder> _batches = new();
    private readonly System.Random _rng;
    /// <summary>
    /// Height of the fall floor, or NaN when the level has none. NaN equals nothing, itself
    /// included, so test it with float.IsNaN.
    /// </summary>
    private float _fallY = float.NaN;
    /// <summary>
    /// Running number added to solid names. It is shared by all kinds and raised before use, so a
    /// slab followed by a ramp gives "Floor 1" and "Ramp 2".
    /// </summary>
    private int _n;

    public Planner(ParkingLevel level)
    {
        _level = level;
        // Level 1 seeds with 7919 + 17 = 7936. A different seed changes the parked cars and the
        // random trees of the level.
        _rng = new System.Random(7919 * level.Number + 17);
    }

    private Primitives.Builder Batch(string material)
    {
        if (!_batches.TryGetValue(material, out var b)) _batches[material] = b = new Primitives.Builder();
        return b;
    }

    public static Quaternion Yaw(float degrees) => Rot.Euler(0f, degrees, 0f);
    /// <summary>
    /// Unit vector for a heading on the floor plane, where a Vector2's Y is world Z. Yaw 0 gives
    /// (0, 1), which is +Z, and yaw 90 gives (1, 0), which is +X.
    /// </summary>
    public static Vector2 Ahead(float yaw) => new(MathF.Sin(yaw * Mathx.Deg2Rad), MathF.Cos(yaw * Mathx.Deg2Rad));
    /// <summary>
    /// Ahead turned a quarter to the right, the same as Ahead(yaw + 90): yaw 0 gives (1, 0) and yaw
    /// 90 gives (0, -1).
    /// </summary>
    public static Vector2 RightOf(float yaw) => new(MathF.Cos(yaw * Mathx.Deg2Rad), -MathF.Sin(yaw * Mathx.Deg2Rad));
    private static Vector3 At(Vector2 p, float y) => new(p.X, y, p.Y);
    /// <summary>
    /// The inverse of Ahead, in degrees. X goes in first because yaw is measured from +Z, not from
    /// +X.
    /// </summary>
    private static float YawOf(Vector2 d) => MathF.Atan2(d.X, d.Y) * Mathx.Rad2Deg;

    private void Grow(Vector2 p)
    {
        _out.min = Vector2.Min(_out.min, p);
        _out.max = Vector2.Max(_out.max, p);
    }

    /// <summary>
    /// The box has the given size and sits at centre, an offset in the solid's own frame from
    /// position. Many callers put position in the middle and pass a zero centre; parked cars, the
    /// park zone and the checkpoint put position on the floor and use centre to raise the box.
    /// </summary>
    private void Solid(string name, ParkingLevelBuilder.SolidKind kind, Vector3 position, Quaternion rotation, Vector3 centre, Vector3 size,
        Floor ground = Floor.Asphalt, CatalogueCar? car = null)
        => _out.solids.Add(new ParkingLevelBuilder.Solid(name + " " + (++_n), kind, position, rotation, centre, size, ground, car));

    private static void Box(Primitives.Builder b, Color c, Vector3 centre, Quaternion rot, Vector3 size)
    {
        b.color = c;
        // System.Numerics matrices apply left to right, so the box is turned about its own middle
        // first and then moved. Swapping the factors would swing it round the world origin.
        Primitives.AddBox(b, Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(centre), size);
    }

    /// <summary>A painted line from a to b on a floor at height y.</summary>
    private void Line(Vector2 a, Vector2 b, float y, Color c, float width = LineWidth)
    {
        var d = b - a;
        float len = d.Length();
        // Two points this close give no usable direction, so nothing is drawn.
        if (len < 1e-3f) return;
        // The box is longer than the line by half a width at each end, so lines that meet at a
        // corner fill it. Its underside rests on y and its top is LineLift higher.
        Box(Batch("paint"), c, At((a + b) * 0.5f, y + LineLift * 0.5f), Yaw(YawOf(d)), new Vector3(width, LineLift, len + width));
    }

    /// <summary>
    /// Call it once per Planner: solids, batches and the name counter all build up in fields, so a
    /// second call would add every piece to the same Layout again.
    /// </summary>
    public ParkingLevelBuilder.Layout Plan()
    {
        // This has to run before any piece is placed, because PlaceSlab reads _fallY for its depth
        // and deck supports. If there are several fall floors, the last one counts.
        foreach (var p in _level.Pieces)
            if (p is FallFloor f) _fallY = f.Y;
        // bounds first: the fall floor and the surround cover them
        foreach (var p in _level.Pieces)
            switch (p)
            {
                case Slab s: Grow(s.Min); Grow(s.Max); break;
                // Only slabs and ramps widen the bounds, and a ramp counts by the two ends of its
                // centre line, not by its width.
                case Ramp r: Grow(r.From); Grow(r.To); break;
            }
        foreach (var p in _level.Pieces) Place(p);
        PlaceGroundAround();
        // A batch that was opened but got no vertices yields no mesh.
        foreach (var (name, b) in _batches)
            if (b.v.Count > 0) _out.meshes.Add((name, b.Build("level-" + name)));
        return _out;
    }

    /// <summary>
    /// There is no default case, so a new kind of piece is skipped without an error until it gets a
    /// case here. FallFloor does nothing here because Plan and PlaceGroundAround handle it.
    /// </summary>
    private void Place(LevelPiece piece)
    {
        switch (piece)
        {
            case Slab s: PlaceSlab(s); break;
            case Ramp r: PlaceRamp(r); break;
            case Wall w: PlaceWall(w.A, w.B, w.Base, w.Height, w.Thickness, ParkingLook.Wall, "Wall"); break;
            case Rail r: PlaceRail(r); break;
            case Kerb k: PlaceKerb(k); break;
            case Pillar p: PlacePillar(p.At, p.Bottom, p.Top, p.Size); break;
            case BayRow r: PlaceBayRow(r); break;
            case ParallelRow r: PlaceParallelRow(r); break;
            case TargetBay t: PlaceTarget(t.Centre, t.Yaw, t.Width, t.Length, t.Base); break;
            case ParkedCar c: PlaceParkedCar(c.At, c.Yaw, c.Base, false); break;
            case Cone c: PlaceCone(c); break;
            case Barrier b: PlaceBarrier(b); break;
            case Lamp l: PlaceLamp(l); break;
            case Island i: PlaceIsland(i); break;
            case Checkpoint c: PlaceCheckpoint(c); break;
            case Trees t: PlaceTrees(t); break;
            case FallFloor: break;
        }
    }

    // ------------------------------------------------------------------ floors

    private void PlaceSlab(Slab s)
    {
        // The corners may come in any order; sorting them keeps the size positive.
        var min = Vector2.Min(s.Min, s.Max);
        var max = Vector2.Max(s.Min, s.Max);
        // A deck stays thin, so there is space below it. Any other slab is SlabThickness deep, or
        // reaches down to the fall floor if that is lower: with Top 0 and _fallY -4 it is 4 deep,
        // unless SlabThickness is more than 4.
        float bottom = s.Deck ? s.Top - ParkingLevelBuilder.DeckThickness
            : float.IsNaN(_fallY) ? s.Top - ParkingLevelBuilder.SlabThickness : MathF.Min(_fallY, s.Top - ParkingLevelBuilder.SlabThickness);
        var size = new Vector3(max.X - min.X, s.Top - bottom, max.Y - min.Y);
        var centre = new Vector3((min.X + max.X) * 0.5f, (s.Top + bottom) * 0.5f, (min.Y + max.Y) * 0.5f);
        Solid("Floor", ParkingLevelBuilder.SolidKind.Floor, centre, Quaternion.Identity, Vector3.Zero, size, s.Kind);
        var (top, side) = s.Kind switch
        {
            Floor.Concrete => (ParkingLook.Concrete, ParkingLook.ConcreteSide),
            Floor.Grass => (ParkingLook.Grass, ParkingLook.GrassFar),
            _ => (ParkingLook.Asphalt, ParkingLook.AsphaltSide),
        };
        var g = Batch("ground");
        // the sides a shade darker than the top, so a deck's edge reads against the floor below
        Box(g, side, centre - new Vector3(0f, 0.01f, 0f), Quaternion.Identity, size - new Vector3(0f, 0.02f, 0f));
        // The side box stops 0.02 below Top and this cap fills the gap, so the two colours meet
        // without sharing a surface.
        Box(g, top, new Vector3(centre.X, s.Top - 0.01f, centre.Z), Quaternion.Identity, new Vector3(size.X, 0.02f, size.Z));
        if (s.Deck)
        {
            float floorY = float.IsNaN(_fallY) ? 0f : _fallY;
            // Number of spans between supports, each 9 at most. A deck 20 wide gives 3 spans and
            // so 4 rows of supports, the outer ones 0.6 in from the edges.
            int nx = Math.Max(1, (int)MathF.Ceiling(size.X / 9f)), nz = Math.Max(1, (int)MathF.Ceiling(size.Z / 9f));
            for (int i = 0; i <= nx; i++)
                for (int k = 0; k <= nz; k++)
                {
                    var at = new Vector2(Mathx.Lerp(min.X + 0.6f, max.X - 0.6f, i / (float)nx), Mathx.Lerp(min.Y + 0.6f, max.Y - 0.6f, k / (float)nz));
                    // under the deck: a look only, the car never drives down there
                    Box(Batch("props"), ParkingLook.Pillar, At(at, (floorY + bottom) * 0.5f), Quaternion.Identity, new Vector3(0.7f, bottom - floorY, 0.7f));
                }
        }
    }

    private void PlaceRamp(Ramp r)
    {
        var d = r.To - r.From;
        float len = d.Length(), rise = r.Y1 - r.Y0;
        float pitch = MathF.Atan2(rise, len) * Mathx.Rad2Deg;
        float slope = MathF.Sqrt(len * len + rise * rise);
        // The pitch is negated so that the +Z end of the box, the one at To, goes up when Y1 is
        // above Y0. A ramp that descends gets a negative pitch and needs no case of its own.
        var rot = Rot.Euler(-pitch, YawOf(d), 0f);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        float t = ParkingLevelBuilder.RampThickness;
        // Y0 and Y1 are heights of the driving surface, so the box is sunk half its thickness
        // along its own up, not straight down. For a run of 8 and a rise of 6, the box is 10 long.
        var centre = At((r.From + r.To) * 0.5f, (r.Y0 + r.Y1) * 0.5f) - up * (t * 0.5f);
        var size = new Vector3(r.Width, t, slope);
        Solid("Ramp", ParkingLevelBuilder.SolidKind.Floor, centre, rot, Vector3.Zero, size, Floor.Concrete);
        var g = Batch("ground");
        Box(g, ParkingLook.ConcreteSide, centre - up * 0.01f, rot, size - new Vector3(0f, 0.02f, 0f));
        Box(g, ParkingLook.Concrete, centre + up * (t * 0.5f - 0.01f), rot, new Vector3(r.Width, 0.02f, slope));
        // edge lines and chevrons up the ramp
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        // Middle of the driving surface, raised half a paint thickness so that paint boxes centred
        // here rest on it.
        var top = centre + up * (t * 0.5f + LineLift * 0.5f);
        foreach (float side in new[] { -1f, 1f })
            Box(Batch("paint"), ParkingLook.LineYellow, top + right * (side * (r.Width * 0.5f - 0.35f)), rot, new Vector3(0.18f, LineLift, slope - 0.4f));
        float half = slope * 0.5f;
        // One chevron every 4 along the slope, starting 2 from the From end and stopping before
        // the last 1.5. A slope of 10 gets two, at z = -3 and z = 1.
        for (float z = -half + 2f; z < half - 1.5f; z += 4f)
            foreach (float side in new[] { -1f, 1f })
            {
                var a = top + fwd * z + right * (side * 0.55f);
                // The right-hand factor acts first, so the stroke is turned flat by 50 degrees and
                // then tilted with the ramp. The strokes lean inwards and nearly meet in front, so
                // the chevron points towards To.
                var q = rot * Rot.Euler(0f, -side * 50f, 0f);
                Box(Batch("paint"), ParkingLook.Line, a, q, new Vector3(0.22f, LineLift, 1.5f));
            }
    }

    /// <summary>The surround: grass to the horizon on a level on the ground; the fall floor under a level that climbs.</summary>
    private void PlaceGroundAround()
    {
        var centre2 = (_out.min + _out.max) * 0.5f;
        // Reaches 450 past the bounds on each side.
        var extent = _out.max - _out.min + new Vector2(900f, 900f);
        if (float.IsNaN(_fallY))
        {
            // drivable grass a touch below the lot, far beyond its edges
            var centre = new Vector3(centre2.X, -0.52f, centre2.Y);
            var size = new Vector3(extent.X, 1f, extent.Y);
            Solid("Grass", ParkingLevelBuilder.SolidKind.Floor, centre, Quaternion.Identity, Vector3.Zero, size, Floor.Grass);
            Box(Batch("ground"), ParkingLook.Grass, centre, Quaternion.Identity, size);
        }
        else
        {
            var centre = new Vector3(centre2.X, _fallY - 0.5f, centre2.Y);
            var size = new Vector3(extent.X, 1f, extent.Y);
            Solid("FallFloor", ParkingLevelBuilder.SolidKind.Fall, centre, Quaternion.Identity, Vector3.Zero, size);
            Box(Batch("ground"), ParkingLook.GrassFar, centre, Quaternion.Identity, size);
        }
        // trees on the far grass, clear of the course
        float y = float.IsNaN(_fallY) ? -0.02f : _fallY;
        // These draws come after those of all the pieces, so changing the number of trees here
        // leaves the cars and trees placed earlier as they were. The trees are mesh only, with no
        // solid.
        for (int i = 0; i < 40; i++)
        {
            float a = (float)_rng.NextDouble() * MathF.Tau;
            float rx = (_out.max.X - _out.min.X) * 0.5f + 12f + (float)_rng.NextDouble() * 40f;
            float rz = (_out.max.Y - _out.min.Y) * 0.5f + 12f + (float)_rng.NextDouble() * 40f;
            var p = centre2 + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * rz);
            float s = 0.9f + (float)_rng.NextDouble() * 0.8f;
            Batch("props").Append(ParkingLook.TreeMesh, Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(At(p, y)), Color.white);
        }
    }

    // ------------------------------------------------------------------ walls, rails, kerbs, pillars

    private void PlaceWall(Vector2 a, Vector2 b, float baseY, float height, float thick, Color c, string name)
    {
        var d = b - a;
        float len = d.Length();
        var rot = Yaw(YawOf(d));
        var centre = At((a + b) * 0.5f, baseY + height * 0.5f);
        var size = new Vector3(thick, height, len);
        Solid(name, ParkingLevelBuilder.SolidKind.Wall, centre, rot, Vector3.Zero, size);
        Box(Batch("props"), c, centre, rot, size);
        // The band reaches from the base to 0.24 and stands 0.02 out from each face, otherwise the
        // wall's own box would hide it.
        if (name == "Wall")
            // a darker band along the foot, so walls do not melt into concrete floors
            Box(Batch("props"), ParkingLook.ConcreteSide, centre - new Vector3(0f, height * 0.5f - 0.12f, 0f), rot, new Vector3(thick + 0.04f, 0.24f, len));
    }

    private void PlaceRail(Rail r)
    {
        // An EndBase of NaN means a level rail. Otherwise the rail climbs or drops from Base at A
        // to EndBase at B, pitched in the same way as PlaceRamp does it.
        float y1 = float.IsNaN(r.EndBase) ? r.Base : r.EndBase;
        var d = r.B - r.A;
        float len = d.Length(), rise = y1 - r.Base;
        const float h = 0.75f, thick = 0.25f;
        var rot = Rot.Euler(-MathF.Atan2(rise, len) * Mathx.Rad2Deg, YawOf(d), 0f);
        var centre = At((r.A + r.B) * 0.5f, (r.Base + y1) * 0.5f + h * 0.5f);
        var size = new Vector3(thick, h, MathF.Sqrt(len * len + rise * rise));
        Solid("Rail", ParkingLevelBuilder.SolidKind.Wall, centre, rot, Vector3.Zero, size);
        // a yellow top bar on a darker foot
        Box(Batch("props"), ParkingLook.Rail, centre + new Vector3(0f, h * 0.25f, 0f), rot, new Vector3(thick, h * 0.5f, size.Z));
        Box(Batch("props"), ParkingLook.LampPost, centre - new Vector3(0f, h * 0.25f, 0f), rot, new Vector3(thick * 0.8f, h * 0.5f, size.Z));
    }

    /// <summary>
    /// Adds coloured blocks only and no solid, so a kerb does not stop a car.
    /// </summary>
    private void PlaceKerb(Kerb k)
    {
        var d = k.B - k.A;
        float len = d.Length();
        // Blocks are near 1.2 long and stretched to fit exactly: a length of 5 rounds to 4 blocks
        // of 1.25. The minimum of 1 avoids dividing by zero on a very short kerb.
        int n = Math.Max(1, (int)MathF.Round(len / 1.2f));
        var rot = Yaw(YawOf(d));
        for (int i = 0; i < n; i++)
        {
            var p = Vector2.Lerp(k.A, k.B, (i + 0.5f) / n);
            Box(Batch("props"), i % 2 == 0 ? ParkingLook.KerbRed : ParkingLook.KerbWhite, At(p, k.Base + 0.08f), rot, new Vector3(0.3f, 0.16f, len / n));
        }
    }

    private void PlacePillar(Vector2 at, float bottom, float top, float sizeXZ)
    {
        var centre = At(at, (bottom + top) * 0.5f);
        var size = new Vector3(sizeXZ, top - bottom, sizeXZ);
        Solid("Pillar", ParkingLevelBuilder.SolidKind.Wall, centre, Quaternion.Identity, Vector3.Zero, size);
        Box(Batch("props"), ParkingLook.Pillar, centre, Quaternion.Identity, size);
        // hazard paint round the foot
        Box(Batch("props"), ParkingLook.LineYellow, At(at, bottom + 0.3f), Quaternion.Identity, new Vector3(sizeXZ + 0.04f, 0.6f, sizeXZ + 0.04f));
    }

    // ------------------------------------------------------------------ bays and cars

    private void PlaceBayRow(BayRow r)
    {
        var along = RightOf(r.Yaw);
        float bayYaw = r.Yaw + r.Slant;
        var into = Ahead(bayYaw);
        for (int i = 0; i <= r.Count; i++)
        {
            var a = r.Origin + along * (r.Width * i);
            Line(a, a + into * r.Depth, r.Base, ParkingLook.Line);
        }
        var back = r.Origin + into * r.Depth;
        Line(back, back + along * (r.Width * r.Count), r.Base, ParkingLook.Line);
        // Clear width square to the slanted lines, which is less than the Width measured along the
        // row: 3 wide at a slant of 30 degrees leaves about 2.6.
        float inner = r.Width * MathF.Cos(r.Slant * Mathx.Deg2Rad);
        for (int i = 0; i < r.Count; i++)
        {
            var centre = r.Origin + along * (r.Width * (i + 0.5f)) + into * (r.Depth * 0.5f);
            // The target is tested first, so it wins over an entry in Empty. A Target outside 0 to
            // Count - 1 gives no target, and a null Empty means every other bay holds a car.
            if (i == r.Target) PlaceTarget(centre, bayYaw, inner - LineWidth, r.Depth - 0.2f, r.Base);
            else if (r.Empty == null || Array.IndexOf(r.Empty, i) < 0) PlaceParkedCar(centre, bayYaw, r.Base, r.BigCars);
        }
    }

    /// <summary>
    /// Here Length runs along the row and Width across it. The closing line is on the Origin side
    /// and the far side stays open, the reverse of PlaceBayRow. Cars and target are turned by 90
    /// degrees to stand along the row.
    /// </summary>
    private void PlaceParallelRow(ParallelRow r)
    {
        var along = RightOf(r.Yaw);
        var into = Ahead(r.Yaw);
        for (int i = 0; i <= r.Count; i++)
        {
            var a = r.Origin + along * (r.Length * i);
            Line(a, a + into * r.Width, r.Base, ParkingLook.Line);
        }
        Line(r.Origin, r.Origin + along * (r.Length * r.Count), r.Base, ParkingLook.Line);
        for (int i = 0; i < r.Count; i++)
        {
            var centre = r.Origin + along * (r.Length * (i + 0.5f)) + into * (r.Width * 0.5f);
            if (i == r.Target) PlaceTarget(centre, r.Yaw + 90f, r.Width - LineWidth, r.Length - 0.3f, r.Base);
            else if (r.Empty == null || Array.IndexOf(r.Empty, i) < 0) PlaceParkedCar(centre, r.Yaw + 90f, r.Base, false);
        }
    }

    private void PlaceTarget(Vector2 centre, float yaw, float width, float length, float baseY)
    {
        var rot = Yaw(yaw);
        var ahead = Ahead(yaw);
        var right = RightOf(yaw);
        float hw = width * 0.5f - 0.1f, hl = length * 0.5f - 0.1f;
        var c0 = centre - right * hw - ahead * hl; var c1 = centre + right * hw - ahead * hl;
        var c2 = centre + right * hw + ahead * hl; var c3 = centre - right * hw + ahead * hl;
        foreach (var (a, b) in new[] { (c0, c1), (c1, c2), (c2, c3), (c3, c0) })
            Line(a, b, baseY + 0.002f, ParkingLook.Target, 0.24f);
        Box(Batch("pad"), ParkingLook.PadGlow, At(centre, baseY + PadLift * 0.5f), rot, new Vector3(width - 0.7f, PadLift, length - 0.7f));
        // a "P" on the pad, big enough to read from the chase view
        var p = centre - ahead * 0.2f;
        float s = 0.75f;
        // Four strokes: stem, top bar, right side and middle bar. The letter's top points along
        // yaw, so it reads upright to a driver heading into the bay that way.
        Line(p - right * (0.35f * s) - ahead * (1.0f * s), p - right * (0.35f * s) + ahead * (1.0f * s), baseY + 0.004f, ParkingLook.Line, 0.26f);
        Line(p - right * (0.35f * s) + ahead * (1.0f * s), p + right * (0.4f * s) + ahead * (1.0f * s), baseY + 0.004f, ParkingLook.Line, 0.26f);
        Line(p + right * (0.4f * s) + ahead * (1.0f * s), p + right * (0.4f * s) + ahead * (0.05f * s), baseY + 0.004f, ParkingLook.Line, 0.26f);
        Line(p + right * (0.4f * s) + ahead * (0.05f * s), p - right * (0.35f * s) + ahead * (0.05f * s), baseY + 0.004f, ParkingLook.Line, 0.26f);
        // The zone stands on the floor and covers the full width and length passed in, a little
        // more than the pad shows.
        Solid("ParkZone", ParkingLevelBuilder.SolidKind.Park, At(centre, baseY), rot,
            new Vector3(0f, ParkingLevelBuilder.ZoneHeight * 0.5f, 0f), new Vector3(width, ParkingLevelBuilder.ZoneHeight, length));
    }

    private static readonly CatalogueCar[] BigOnes = { CarCatalogue.Suv, CarCatalogue.Pickup };

    /// <summary>
    /// Uses five draws per car, in a fixed order: model, paint, nose direction, angle and sideways
    /// shift. Adding, removing or reordering a draw changes every later car and random tree in the
    /// level.
    /// </summary>
    private void PlaceParkedCar(Vector2 at, float yaw, float baseY, bool big)
    {
        var model = big ? BigOnes[_rng.Next(BigOnes.Length)] : CarCatalogue.All[_rng.Next(CarCatalogue.All.Length)];
        var paint = ParkingLook.CarPaints[_rng.Next(ParkingLook.CarPaints.Length)];
        // parked by people: nose in or out, a little off the bay's middle
        float y = yaw + (_rng.Next(3) == 0 ? 180f : 0f) + ((float)_rng.NextDouble() - 0.5f) * 4f;
        var off = RightOf(yaw) * (((float)_rng.NextDouble() - 0.5f) * 0.16f);
        var pos = At(at + off, baseY);
        var rot = Yaw(y);
        ParkingLook.AppendCar(Batch("cars"), model, paint, Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos));
        // The box comes from the model's shape in the car's own frame, and takes the same position
        // and rotation as the mesh, so the two line up.
        var (centre, size) = ParkingLook.CarBox(model.Shape);
        Solid("Parked", ParkingLevelBuilder.SolidKind.Parked, pos, rot, centre, size, car: model);
    }

    // ------------------------------------------------------------------ props

    private void PlaceCone(Cone c)
    {
        Batch("props").Append(ParkingLook.ConeMesh, Matrix4x4.CreateTranslation(At(c.At, c.Base)), Color.white);
        // The box is 0.7 high, so its middle at 0.35 puts it on the floor. It has the same kind as
        // a wall.
        Solid("Cone", ParkingLevelBuilder.SolidKind.Wall, At(c.At, c.Base + 0.35f), Quaternion.Identity, Vector3.Zero, new Vector3(0.45f, 0.7f, 0.45f));
    }

    private void PlaceBarrier(Barrier b)
    {
        var d = b.B - b.A;
        float len = d.Length();
        var rot = Yaw(YawOf(d));
        var centre = At((b.A + b.B) * 0.5f, b.Base + 0.5f);
        Solid("Barrier", ParkingLevelBuilder.SolidKind.Wall, centre, rot, Vector3.Zero, new Vector3(0.35f, 1f, len));
        // Panels near 0.8 long, stretched to fit, and at least two so that both colours show. A
        // length of 4 gives five. They fill 0.2 to 0.9 above the base, over the dark foot, while
        // the solid is one plain box 1 high.
        int n = Math.Max(2, (int)MathF.Round(len / 0.8f));
        for (int i = 0; i < n; i++)
        {
            var p = Vector2.Lerp(b.A, b.B, (i + 0.5f) / n);
            Box(Batch("props"), i % 2 == 0 ? Palette.Red : ParkingLook.KerbWhite, At(p, b.Base + 0.55f), rot, new Vector3(0.3f, 0.7f, len / n));
        }
        Box(Batch("props"), ParkingLook.LampPost, At((b.A + b.B) * 0.5f, b.Base + 0.1f), rot, new Vector3(0.4f, 0.2f, len));
    }

    private void PlaceLamp(Lamp l)
    {
        var m = Matrix4x4.CreateTranslation(At(l.At, l.Base));
        Batch("props").Append(ParkingLook.LampPostMesh, m, Color.white);
        // The head goes into a batch of its own, apart from the post, so it can have a different
        // material. Both use the same matrix, so the two meshes must share one local origin.
        Batch("lamp").Append(ParkingLook.LampHeadMesh, m, Color.white);
        Solid("Lamp", ParkingLevelBuilder.SolidKind.Wall, At(l.At, l.Base + ParkingLook.LampHeight * 0.5f), Quaternion.Identity, Vector3.Zero,
            new Vector3(0.3f, ParkingLook.LampHeight, 0.3f));
    }

    private void PlaceIsland(Island i)
    {
        var min = Vector2.Min(i.Min, i.Max);
        var max = Vector2.Max(i.Min, i.Max);
        const float h = 0.35f;
        var centre = new Vector3((min.X + max.X) * 0.5f, i.Base + h * 0.5f, (min.Y + max.Y) * 0.5f);
        var size = new Vector3(max.X - min.X, h, max.Y - min.Y);
        Solid("Island", ParkingLevelBuilder.SolidKind.Wall, centre, Quaternion.Identity, Vector3.Zero, size);
        Box(Batch("props"), ParkingLook.KerbWhite, centre, Quaternion.Identity, size);
        // The grass is 0.2 in from each edge, which leaves the white box showing as a rim, and its
        // top is 0.02 above it.
        Box(Batch("ground"), ParkingLook.Grass, centre + new Vector3(0f, h * 0.5f, 0f), Quaternion.Identity, new Vector3(size.X - 0.4f, 0.04f, size.Z - 0.4f));
        // One tree for each full 30 of area and never fewer than one: 10 by 8 gives 2. They stand
        // on top of the island and add no solids, since the island's box already blocks the way.
        int trees = Math.Max(1, (int)((size.X * size.Z) / 30f));
        for (int k = 0; k < trees; k++)
        {
            var p = new Vector2(Mathx.Lerp(min.X + 1f, max.X - 1f, (float)_rng.NextDouble()), Mathx.Lerp(min.Y + 1f, max.Y - 1f, (float)_rng.NextDouble()));
            Batch("props").Append(ParkingLook.TreeMesh, Matrix4x4.CreateScale(0.8f) * Matrix4x4.CreateTranslation(At(p, i.Base + h)), Color.white);
        }
    }

    private void PlaceCheckpoint(Checkpoint c)
    {
        var right = RightOf(c.Yaw);
        // a dashed blue line across the way marks it
        for (int k = -3; k <= 3; k++)
        {
            // Each dash is centred on a multiple of 1.1. Line lengthens it from 0.7 to 1.0,
            // leaving gaps of 0.1, and the seven dashes span 7.6, just inside the zone's width of
            // 8.
            var a = c.At + right * (k * 1.1f - 0.35f);
            Line(a, a + right * 0.7f, c.Base + 0.001f, Color.Hex("#4CC9F0"), 0.3f);
        }
        // The zone is 3 high and stands on the base, 8 across the way and only 1.2 deep along Yaw.
        Solid("Checkpoint", ParkingLevelBuilder.SolidKind.Checkpoint, At(c.At, c.Base), Yaw(c.Yaw), new Vector3(0f, 1.5f, 0f), new Vector3(8f, 3f, 1.2f));
    }

    /// <summary>
    /// Scatters Count trees over the rectangle, with three draws each: X, Z and a scale from 0.8 to
    /// 1.4. Changing Count therefore shifts the draws of the pieces that follow. The trees have no
    /// solid.
    /// </summary>
    private void PlaceTrees(Trees t)
    {
        for (int k = 0; k < t.Count; k++)
        {
            var p = new Vector2(Mathx.Lerp(t.Min.X, t.Max.X, (float)_rng.NextDouble()), Mathx.Lerp(t.Min.Y, t.Max.Y, (float)_rng.NextDouble()));
            float s = 0.8f + (float)_rng.NextDouble() * 0.6f;
            Batch("props").Append(ParkingLook.TreeMesh, Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(At(p, t.Base)), Color.white);
        }
    }
}
