using System.Numerics;

namespace Torqlane.Formats.Tracks;

/// <summary>
/// Where the builder puts a track's cells: cell i = row × 10 + column stands at
/// (−tileSize × row, height, −tileSize × column), so a cell covers the square of one tile around that point.
/// The first finish piece in cell order is the start; every finish piece ends a lap.
/// </summary>
public static class TrackCells
{
    /// <summary>Distance between neighbouring cell centres in world units, as the game builds tracks.</summary>
    public const float TileSize = 10f;

    /// <summary>Piece type of the finish (and start) piece.</summary>
    public const int FinishPiece = 2;

    /// <summary>Centre of cell <paramref name="cell"/> on the ground plane (height 0).</summary>
    public static Vector2 Centre(int cell, float tileSize = TileSize) =>
        new(-tileSize * (cell / Level.GridSize), -tileSize * (cell % Level.GridSize));

    /// <summary>Whether the ground position (x, z) lies on cell <paramref name="cell"/>, grown by <paramref name="margin"/> on every side.</summary>
    public static bool Contains(int cell, Vector3 position, float margin = 0f, float tileSize = TileSize)
    {
        var c = Centre(cell, tileSize);
        var half = tileSize / 2f + margin;
        return MathF.Abs(position.X - c.X) <= half && MathF.Abs(position.Z - c.Y) <= half;
    }

    /// <summary>The start cell: the first finish piece in cell order; -1 when the track has none.</summary>
    public static int StartCell(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        for (var i = 0; i < level.levelPieces.Length; i++)
            if (level.levelPieces[i]?.basePiece == FinishPiece)
                return i;
        return -1;
    }

    /// <summary>Every cell holding a finish piece, in cell order.</summary>
    public static int[] FinishCells(Level level) => Cells(level, p => p.basePiece == FinishPiece);

    /// <summary>Every cell with a checkpoint gate, in cell order.</summary>
    public static int[] CheckpointCells(Level level) => Cells(level, p => p.isCheckpoint);

    /// <summary>
    /// The shortest ground distance between any point of one cell and any point of another: zero for
    /// neighbours, and never more than a car must drive to get from one to the other.
    /// </summary>
    public static float Gap(int a, int b, float tileSize = TileSize)
    {
        var d = Vector2.Abs(Centre(a, tileSize) - Centre(b, tileSize));
        return Vector2.Max(d - new Vector2(tileSize), Vector2.Zero).Length();
    }

    private static int[] Cells(Level level, Func<LevelPiece, bool> test)
    {
        ArgumentNullException.ThrowIfNull(level);
        var cells = new List<int>();
        for (var i = 0; i < level.levelPieces.Length; i++)
            if (level.levelPieces[i] is { } piece && test(piece))
                cells.Add(i);
        return [.. cells];
    }
}
