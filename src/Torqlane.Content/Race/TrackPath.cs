using System.Numerics;
using Torqlane.Content.Tracks;
using Torqlane.Formats.Tracks;

namespace Torqlane.Content.Race;

/// <summary>
/// The centre line of a track's road, in world units: from the start piece along the way the car faces, cell by
/// cell through the pieces' exits (straight on at junctions), as a polyline. A loop closes back on the start;
/// a point-to-point track ends on its second finish piece.
/// </summary>
public sealed class TrackPath
{
    // Modifiers of the straight pieces (their order in the palette) that stand in the middle of the road: the
    // line keeps to one lane past them.
    private const int ConesModifier = 2;
    private const int CentreWallModifier = 3;

    /// <summary>Sideways shift of the line past an obstacle in the middle of the road, units.</summary>
    public const float LaneOffset = 1.35f;

    private readonly Vector3[] _points;
    private readonly float[] _distance;
    private readonly int[] _pointCell;
    private readonly int[] _types;

    private readonly int[] _modifiers;

    private TrackPath(List<int> cells, List<Vector3> points, List<int> pointCells, Level level, bool closed)
    {
        Cells = cells;
        _pointCell = [.. pointCells];
        _types = [.. level.levelPieces.Select(p => p?.basePiece ?? PieceCatalog.Filler)];
        _modifiers = [.. level.levelPieces.Select(p => p?.modifier ?? -1)];
        SurfaceType = level.trackType;
        _points = [.. points];
        IsLoop = closed;
        _distance = new float[_points.Length];
        for (var i = 1; i < _points.Length; i++)
            _distance[i] = _distance[i - 1] + Flat(_points[i] - _points[i - 1]).Length();
    }

    /// <summary>The road cells in driving order, starting with the start piece (not repeated at the end of a loop).</summary>
    public IReadOnlyList<int> Cells { get; }

    /// <summary>The centre-line points; a loop's last point is its first.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>The track's surface type (0 normal, 1 high, 2 low traction).</summary>
    public int SurfaceType { get; }

    /// <summary>The road comes back to the start piece.</summary>
    public bool IsLoop { get; }

    /// <summary>Length of the centre line on the ground plane, units.</summary>
    public float Length => _distance[^1];

    /// <summary>
    /// Follows the road of <paramref name="level"/> from its first start piece; cells are
    /// <paramref name="tileSize"/> apart. Throws when the track has no start piece.
    /// </summary>
    public static TrackPath Of(Level level, float tileSize = TrackPalette.TileSize)
    {
        ArgumentNullException.ThrowIfNull(level);
        var pieces = level.levelPieces;
        var start = Array.FindIndex(pieces, p => p?.basePiece == PieceCatalog.Finish);
        if (start < 0)
            throw new ArgumentException("The track has no start piece.", nameof(level));

        var half = tileSize / 2f;
        Vector3 Centre(int cell) => new(-tileSize * (cell / 10), pieces[cell].height, -tileSize * (cell % 10));
        // World side 0 is row - 1 (+x), 1 column + 1 (-z), 2 row + 1 (-x), 3 column - 1 (+z).
        static Vector3 Dir(int side) => side switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitZ, 2 => -Vector3.UnitX, _ => Vector3.UnitZ };
        Vector3 Edge(int cell, int side) =>
            Centre(cell) + half * Dir(side) + new Vector3(0f, PieceCatalog.Of(pieces[cell].basePiece).WorldRise(side, pieces[cell].rotation), 0f);

        var cells = new List<int> { start };
        var points = new List<Vector3>();
        var pointCells = new List<int>();
        void Add(Vector3 p, int c)
        {
            points.Add(p);
            pointCells.Add(c);
        }
        Add(Centre(start), start);
        var outSide = PieceCatalog.ToWorld(2, pieces[start].rotation);
        Add(Edge(start, outSide), start);
        var cell = start;
        var closed = false;
        for (var guard = 0; guard < Level.CellCount * 2; guard++)
        {
            var next = PieceCatalog.Neighbour(cell, outSide);
            if (next < 0 || pieces[next] is not { } piece)
                break;
            var entry = (outSide + 2) % 4;
            var exits = PieceCatalog.Of(piece.basePiece).WorldExits(piece.rotation).ToList();
            if (!exits.Contains(entry))
                break;
            if (next == start)
            {
                Add(Centre(start), start);
                closed = true;
                break;
            }
            cells.Add(next);
            if (piece.basePiece == PieceCatalog.Finish)
            {
                Add(Centre(next), next);
                break;
            }
            var straight = (entry + 2) % 4;
            var exit = exits.Contains(straight) ? straight : exits.FirstOrDefault(e => e != entry, -1);
            if (exit < 0)
                break;
            if (exit == straight && piece.modifier is ConesModifier or CentreWallModifier && PieceCatalog.Of(piece.basePiece).Exits.Length == 2)
            {
                // Move over to a lane from the previous cell's middle, hold it to the next cell's middle.
                var lane = LaneOffset * Vector3.Cross(Vector3.UnitY, Dir(exit));
                points[^1] += lane;
                Add(Centre(next) - 4.2f * Dir(exit) + lane, next);
                Add(Centre(next) + 4.2f * Dir(exit) + lane, next);
                Add(Edge(next, exit) + lane, next);
            }
            else if (exit == straight)
            {
                Add(Centre(next) + new Vector3(0f, (Edge(next, entry).Y + Edge(next, exit).Y) / 2f - Centre(next).Y, 0f), next);
                Add(Edge(next, exit), next);
            }
            else
            {
                // A quarter circle of radius half a tile about the tile corner between the two sides.
                var a = Edge(next, entry);
                var b = Edge(next, exit);
                var corner = Centre(next) + half * (Dir(entry) + Dir(exit));
                Vector3 u = a - corner, v = b - corner;
                u.Y = v.Y = 0f;
                const int steps = 6;
                for (var k = 1; k <= steps; k++)
                {
                    var t = k * MathF.PI / 2f / steps;
                    var p = corner + MathF.Cos(t) * u + MathF.Sin(t) * v;
                    p.Y = a.Y + (b.Y - a.Y) * k / steps;
                    Add(p, next);
                }
            }
            cell = next;
            outSide = exit;
        }
        return new TrackPath(cells, points, pointCells, level, closed);
    }

    /// <summary>The cell the line runs through <paramref name="s"/> units along it.</summary>
    public int CellAt(float s)
    {
        PointAt(s, out var segment);
        return _pointCell[segment + 1];
    }

    /// <summary>The piece type of the cell the line runs through <paramref name="s"/> units along it.</summary>
    public int PieceAt(float s) => _types[CellAt(s)];

    /// <summary>The modifier of the cell the line runs through <paramref name="s"/> units along it (-1 for none).</summary>
    public int ModifierAt(float s) => _modifiers[CellAt(s)];

    /// <summary>Distance along the line of point <paramref name="i"/>.</summary>
    public float DistanceAt(int i) => _distance[i];

    /// <summary>The point <paramref name="s"/> units along the line (wrapped on a loop, clamped otherwise).</summary>
    public Vector3 PointAt(float s) => PointAt(s, out _);

    /// <summary>The point <paramref name="s"/> units along the line and the index of the segment it lies on.</summary>
    public Vector3 PointAt(float s, out int segment)
    {
        s = Wrap(s);
        var i = Array.BinarySearch(_distance, s);
        if (i < 0)
            i = ~i - 1;
        segment = Math.Clamp(i, 0, _points.Length - 2);
        var d0 = _distance[segment];
        var d1 = _distance[segment + 1];
        var t = d1 > d0 ? Math.Clamp((s - d0) / (d1 - d0), 0f, 1f) : 0f;
        return Vector3.Lerp(_points[segment], _points[segment + 1], t);
    }

    /// <summary>A distance along the line brought into 0..<see cref="Length"/> (wrapped on a loop, clamped otherwise).</summary>
    public float Wrap(float s)
    {
        var length = Length;
        if (length <= 0f)
            return 0f;
        if (!IsLoop)
            return Math.Clamp(s, 0f, length);
        s %= length;
        return s < 0f ? s + length : s;
    }

    /// <summary>
    /// The distance along the line of the point nearest to <paramref name="position"/> (ground plane), searching
    /// the segments from <paramref name="fromSegment"/> for <paramref name="count"/> segments (all when negative).
    /// </summary>
    public float Project(Vector3 position, out float offLine, int fromSegment = 0, int count = -1)
    {
        var segments = _points.Length - 1;
        if (count < 0 || count > segments)
        {
            fromSegment = 0;
            count = segments;
        }
        var best = float.MaxValue;
        var bestS = 0f;
        var p = Flat(position);
        for (var k = 0; k < count; k++)
        {
            var i = fromSegment + k;
            if (IsLoop)
                i = ((i % segments) + segments) % segments;
            else if (i < 0 || i >= segments)
                continue;
            var a = Flat(_points[i]);
            var ab = Flat(_points[i + 1]) - a;
            var len2 = ab.LengthSquared();
            var t = len2 > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            var d = (a + t * ab - p).LengthSquared();
            if (d < best)
            {
                best = d;
                bestS = _distance[i] + t * (_distance[i + 1] - _distance[i]);
            }
        }
        offLine = MathF.Sqrt(best);
        return bestS;
    }

    /// <summary>
    /// Follows a car along the line: where <paramref name="position"/> lies for a follower last at
    /// <paramref name="progress"/>, searched over the segments about it, and over the whole line when the car stands
    /// more than <paramref name="relocateDistance"/> off that stretch or <paramref name="searchAll"/> (it was moved).
    /// <paramref name="step"/> is how far along it moved, wrapped across the start of a loop.
    /// </summary>
    public float Follow(Vector3 position, float progress, float relocateDistance, bool searchAll, out float offLine, out float step)
    {
        PointAt(progress, out var segment);
        var s = Project(position, out offLine, segment - 4, 16);
        if (offLine > relocateDistance || searchAll)
        {
            var anywhere = Project(position, out var off);
            if (off < offLine)
            {
                s = anywhere;
                offLine = off;
            }
        }
        step = s - progress;
        if (IsLoop)
        {
            if (step < -Length / 2f)
                step += Length;
            else if (step > Length / 2f)
                step -= Length;
        }
        return s;
    }

    /// <summary>How sharply the line bends at <paramref name="s"/>: turn in radians per unit, over about <paramref name="span"/> units.</summary>
    public float Curvature(float s, float span = 2f)
    {
        var a = Flat(PointAt(s - span));
        var b = Flat(PointAt(s));
        var c = Flat(PointAt(s + span));
        var d1 = b - a;
        var d2 = c - b;
        if (d1.LengthSquared() < 1e-6f || d2.LengthSquared() < 1e-6f)
            return 0f;
        var cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(d1), Vector3.Normalize(d2)), -1f, 1f);
        return MathF.Acos(cos) / span;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
