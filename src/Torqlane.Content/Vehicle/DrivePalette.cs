using Torqlane.Content.Tracks;
using Torqlane.Formats.Tracks;

namespace Torqlane.Content.Vehicle;

/// <summary>
/// Open test grounds for the car on the track palette: grass everywhere, the start piece and optional kickers,
/// all facing the same way. Handy where a test or benchmark wants room rather than a road.
/// </summary>
public static class DrivePalette
{
    public const int Ground = PieceCatalog.Filler;
    public const int Road = PieceCatalog.Straight;
    public const int Finish = PieceCatalog.Finish;
    public const int Kicker = PieceCatalog.Kicker;
    public const float TileSize = TrackPalette.TileSize;

    /// <summary>An all-grass track with the start at <paramref name="startCell"/> and optional kickers.</summary>
    public static Level Track(int startCell, int startTurn = 0, params int[] kickerCells)
    {
        var level = Level.CreateNew();
        for (var i = 0; i < level.levelPieces.Length; i++)
            level.levelPieces[i] = new LevelPiece { basePiece = Ground, modifier = -1 };
        level.levelPieces[startCell] = new LevelPiece { basePiece = Finish, rotation = startTurn, modifier = -1 };
        foreach (var k in kickerCells)
            level.levelPieces[k] = new LevelPiece { basePiece = Kicker, rotation = startTurn, modifier = -1 };
        return level;
    }
}
