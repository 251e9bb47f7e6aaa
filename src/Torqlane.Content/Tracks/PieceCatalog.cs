namespace Torqlane.Content.Tracks;

/// <summary>
/// What the layout code and the connectivity check know about a piece type: its template name, the sides
/// its road leaves through and how much higher each of those edges stands than the piece's own height.
/// Sides are local: 0 +x, 1 +y, 2 -x, 3 -y; a piece turned by r degrees leaves through world side
/// (local + r / 90) mod 4, where world side 0 is cell i - 10, 1 is i + 1, 2 is i + 10 and 3 is i - 1.
/// </summary>
public sealed record PieceKind(int Type, string Name, int[] Exits, float[]? EdgeRise = null)
{
    /// <summary>Height of the road at local side <paramref name="side"/> above the piece's own height.</summary>
    public float Rise(int side) => EdgeRise?[side] ?? 0f;

    /// <summary>The world sides the road leaves through when the piece is turned by <paramref name="rotation"/> degrees.</summary>
    public IEnumerable<int> WorldExits(int rotation) => Exits.Select(e => PieceCatalog.ToWorld(e, rotation));

    /// <summary>Road height at world side <paramref name="worldSide"/> above the piece's height.</summary>
    public float WorldRise(int worldSide, int rotation) => Rise(PieceCatalog.ToLocal(worldSide, rotation));
}

/// <summary>The palette's piece types by index, as stored in a track's cells.</summary>
public static class PieceCatalog
{
    public const int Filler = 0;
    public const int Straight = 1;
    public const int Finish = 2;
    public const int StraightWalls = 3;
    public const int Corner = 4;
    public const int CornerNoWalls = 5;
    public const int TightCorner = 6;
    public const int TJunction = 7;
    public const int Crossroads = 8;
    public const int RampUp = 9;
    public const int RampUpSmall = 10;
    public const int Kicker = 11;
    public const int Bumps = 12;
    public const int BankedCorner = 13;
    public const int HalfPipe = 14;
    public const int WallRide = 15;
    public const int Bridge = 16;
    public const int StoneBase = 17;
    public const int SunkenStraight = 18;
    public const int Hill = 19;
    public const int Booster = 20;
    public const int Dip = 21;
    public const int Gates = 22;
    public const int Chevrons = 23;
    public const int Tunnel = 24;
    public const int Chicane = 25;
    public const int Water = 26;
    public const int DirtStraight = 27;
    public const int Trees = 28;
    public const int Grandstand = 29;
    public const int Roundabout = 30;
    public const int Rocks = 31;
    public const int NarrowStraight = 32;

    /// <summary>Rise of a full ramp, in units (a cell after it stands this much higher).</summary>
    public const float RampRise = 2f;

    /// <summary>Rise of the small ramp.</summary>
    public const float SmallRampRise = 1f;

    private static readonly int[] Through = [0, 2];
    private static readonly int[] Bend = [0, 1];
    private static readonly int[] All4 = [0, 1, 2, 3];
    private static readonly int[] None = [];

    /// <summary>Every piece type, indexed by type.</summary>
    public static readonly IReadOnlyList<PieceKind> Kinds =
    [
        new(Filler, "Grass", None),
        new(Straight, "Straight", Through),
        new(Finish, "Finish", Through),
        new(StraightWalls, "StraightWalls", Through),
        new(Corner, "1x1Corner", Bend),
        new(CornerNoWalls, "1x1CornerNoWalls", Bend),
        new(TightCorner, "TightCorner", Bend),
        new(TJunction, "TJunction", [0, 1, 2]),
        new(Crossroads, "Crossroads", All4),
        // Ramps climb from their +x edge (at the piece's height) to their -x edge.
        new(RampUp, "RampUp", Through, [0, 0, RampRise, 0]),
        new(RampUpSmall, "RampUpSmall", Through, [0, 0, SmallRampRise, 0]),
        new(Kicker, "Kicker", Through),
        new(Bumps, "Bumps", Through),
        new(BankedCorner, "BankedCorner", Bend),
        new(HalfPipe, "HalfPipe", Through),
        new(WallRide, "WallRide", Through),
        new(Bridge, "Bridge", Through),
        new(StoneBase, "StoneBase", Through),
        new(SunkenStraight, "SunkenStraight", Through),
        new(Hill, "Hill", Through),
        new(Booster, "Booster", Through),
        new(Dip, "Dip", Through),
        new(Gates, "Gates", Through),
        new(Chevrons, "Chevrons", Through),
        new(Tunnel, "Tunnel", Through),
        new(Chicane, "Chicane", Through),
        new(Water, "Water", All4),
        new(DirtStraight, "DirtStraight", Through),
        new(Trees, "Trees", None),
        new(Grandstand, "Grandstand", Through),
        new(Roundabout, "Roundabout", All4),
        new(Rocks, "Rocks", None),
        new(NarrowStraight, "NarrowStraight", Through),
    ];

    /// <summary>The kind of type <paramref name="type"/>.</summary>
    public static PieceKind Of(int type) => Kinds[type];

    /// <summary>The type called <paramref name="name"/>.</summary>
    public static int TypeOf(string name) =>
        Kinds.FirstOrDefault(k => k.Name == name)?.Type ?? throw new ArgumentException($"No piece type is called \"{name}\".", nameof(name));

    /// <summary>World side of local side <paramref name="local"/> on a piece turned by <paramref name="rotation"/> degrees.</summary>
    public static int ToWorld(int local, int rotation) => ((local + Quarter(rotation)) % 4 + 4) % 4;

    /// <summary>Local side facing world side <paramref name="world"/> on a piece turned by <paramref name="rotation"/> degrees.</summary>
    public static int ToLocal(int world, int rotation) => ((world - Quarter(rotation)) % 4 + 4) % 4;

    /// <summary>The neighbour of cell <paramref name="cell"/> on world side <paramref name="side"/>, or -1 off the grid.</summary>
    public static int Neighbour(int cell, int side)
    {
        int row = cell / 10, col = cell % 10;
        (row, col) = side switch { 0 => (row - 1, col), 1 => (row, col + 1), 2 => (row + 1, col), _ => (row, col - 1) };
        return row is < 0 or > 9 || col is < 0 or > 9 ? -1 : row * 10 + col;
    }

    private static int Quarter(int rotation) => (int)Math.Round(rotation / 90.0);
}
