using System.Numerics;

namespace Game;

// The pieces a parking level is made of, as plain records; ParkingLevelBuilder turns them into the
// level's template. Positions are ground-plane points (x right, z forward, metres); a piece's height
// is the top of the floor it stands on. Yaws are degrees, clockwise seen from above (0 faces +z).

/// <summary>What a floor is made of: its look and its ground material.</summary>
public enum Floor { Asphalt, Concrete, Grass }

/// <summary>A piece of a parking level.</summary>
public abstract record LevelPiece;

/// <summary>
/// A drivable flat floor between two corners, its top at <paramref name="Top"/>. A deck is a thin slab
/// held up by pillars down to the level's fall floor; any other slab is solid down to it.
/// </summary>
public sealed record Slab(Vector2 Min, Vector2 Max, float Top, Floor Kind = Floor.Asphalt, bool Deck = false) : LevelPiece;

/// <summary>A straight ramp of this width whose centre line climbs from (From, Y0) to (To, Y1).</summary>
public sealed record Ramp(Vector2 From, Vector2 To, float Width, float Y0, float Y1) : LevelPiece;

/// <summary>A wall from A to B standing on a floor at <paramref name="Base"/>.</summary>
public sealed record Wall(Vector2 A, Vector2 B, float Base = 0f, float Height = 1.2f, float Thickness = 0.4f) : LevelPiece;

/// <summary>A low guard rail along a deck's or a ramp's edge (its foot climbing from Base to EndBase): it stops a car, nothing more.</summary>
public sealed record Rail(Vector2 A, Vector2 B, float Base, float EndBase = float.NaN) : LevelPiece;

/// <summary>A painted kerb stone along a floor's edge, to look at (cars roll against the walls and rails).</summary>
public sealed record Kerb(Vector2 A, Vector2 B, float Base = 0f) : LevelPiece;

/// <summary>A square pillar from a floor up to a deck or a roof.</summary>
public sealed record Pillar(Vector2 At, float Bottom, float Top, float Size = 0.7f) : LevelPiece;

/// <summary>
/// A row of bays side by side along the row's axis (the yaw's right), opening towards the aisle behind
/// the origin and reaching <paramref name="Depth"/> ahead. Every bay but the target and the empty ones
/// holds a parked car. <paramref name="Slant"/> turns the bays (and their cars) from square to the row.
/// </summary>
public sealed record BayRow(Vector2 Origin, float Yaw, int Count, float Width, float Depth, float Base,
    int Target = -1, float Slant = 0f, int[]? Empty = null, bool BigCars = false) : LevelPiece;

/// <summary>
/// A kerbside row of parallel bays end to end along the row's axis (the yaw's right), each
/// <paramref name="Length"/> long and <paramref name="Width"/> deep from the origin line towards the kerb ahead.
/// </summary>
public sealed record ParallelRow(Vector2 Origin, float Yaw, int Count, float Length, float Width, float Base,
    int Target = -1, int[]? Empty = null) : LevelPiece;

/// <summary>A target bay on its own: outline, glowing pad and the park zone, centred here and facing the yaw.</summary>
public sealed record TargetBay(Vector2 Centre, float Yaw, float Width, float Length, float Base) : LevelPiece;

/// <summary>A parked car on its own (nose along the yaw).</summary>
public sealed record ParkedCar(Vector2 At, float Yaw, float Base) : LevelPiece;

/// <summary>A traffic cone.</summary>
public sealed record Cone(Vector2 At, float Base = 0f) : LevelPiece;

/// <summary>A striped barrier from A to B.</summary>
public sealed record Barrier(Vector2 A, Vector2 B, float Base = 0f) : LevelPiece;

/// <summary>A lamp post.</summary>
public sealed record Lamp(Vector2 At, float Base = 0f) : LevelPiece;

/// <summary>A raised planter with grass and a tree or two: a kerbed block cars drive round.</summary>
public sealed record Island(Vector2 Min, Vector2 Max, float Base = 0f) : LevelPiece;

/// <summary>A checkpoint: the car is put back here, facing the yaw.</summary>
public sealed record Checkpoint(Vector2 At, float Yaw, float Base) : LevelPiece;

/// <summary>
/// The fall floor far below the level: everything elevated stands over it, and a car that drops
/// lands on its body there and fails.
/// </summary>
public sealed record FallFloor(float Y) : LevelPiece;

/// <summary>Trees on the grass outside the lot, to look at.</summary>
public sealed record Trees(Vector2 Min, Vector2 Max, int Count, float Base = 0f) : LevelPiece;
