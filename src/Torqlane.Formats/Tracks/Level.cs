namespace Torqlane.Formats.Tracks;

/// <summary>
/// The track record: a 10 x 10 grid of cells plus the track's title, creator, world and surface type.
/// Field names and their order are those of the stored stream, so they stay lower-case and public.
/// </summary>
public sealed class Level
{
    /// <summary>Cells per side of the grid.</summary>
    public const int GridSize = 10;

    /// <summary>Cells in a track: <see cref="GridSize"/> squared, row-major.</summary>
    public const int CellCount = GridSize * GridSize;

    /// <summary>The track's name as typed by its builder; null when the stream held none.</summary>
    public string? title;

    /// <summary>The player name at the time the track was created or last saved.</summary>
    public string? creator;

    /// <summary>0-based index of the world (scenery set) the track stands in.</summary>
    public int worldType;

    /// <summary>The cells, row-major: index = row * <see cref="GridSize"/> + column.</summary>
    public LevelPiece[] levelPieces = [];

    /// <summary>Surface grip of the whole track: 0 normal, 1 high traction, 2 low traction.</summary>
    public int trackType;

    /// <summary>A new, empty track: empty title and creator, every cell fresh.</summary>
    public static Level CreateNew()
    {
        var pieces = new LevelPiece[CellCount];
        for (var i = 0; i < pieces.Length; i++)
            pieces[i] = new LevelPiece();
        return new Level { title = "", creator = "", levelPieces = pieces };
    }

    /// <summary>A deep copy: the cells are copied too, so editing the copy leaves this one alone.</summary>
    public Level Clone()
    {
        var pieces = new LevelPiece[levelPieces.Length];
        for (var i = 0; i < pieces.Length; i++)
            pieces[i] = levelPieces[i]?.Clone()!;
        return new Level
        {
            title = title,
            creator = creator,
            worldType = worldType,
            levelPieces = pieces,
            trackType = trackType,
        };
    }
}

/// <summary>One grid cell of a <see cref="Level"/>. A new instance is a fresh cell (0, -1, 0, 0, 0, false).</summary>
public sealed class LevelPiece
{
    /// <summary>Piece type: index into the palette of piece templates (0 filler, 1 gem road, 2 finish, 26 water).</summary>
    public int basePiece;

    /// <summary>Index into the modifier list of the piece type; -1 means no modifier.</summary>
    public int modifier = -1;

    /// <summary>Turn about the vertical axis in whole degrees.</summary>
    public int rotation;

    /// <summary>Vertical position in world units; 0 is ground level.</summary>
    public float height;

    /// <summary>Vertical stretch of the modifier; 0 for a cell that never had one.</summary>
    public float scale;

    /// <summary>A checkpoint gate stands on this cell.</summary>
    public bool isCheckpoint;

    /// <summary>A copy of this cell.</summary>
    public LevelPiece Clone() => (LevelPiece)MemberwiseClone();
}
