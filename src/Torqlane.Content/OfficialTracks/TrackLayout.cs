using Torqlane.Content.Tracks;
using Torqlane.Formats.Tracks;

namespace Torqlane.Content.OfficialTracks;

/// <summary>
/// Lays a track like a turtle drawing its road: each step places one piece on the current cell, turned
/// so that the road continues the way the turtle drives, and moves on to the next cell. Steps are words:
/// <list type="bullet">
/// <item>"F" finish, "S" plain straight (where gems appear), "W" straight with walls;</item>
/// <item>"R"/"L" wide corner, "r"/"l" tight corner, "nR"/"nL" corner without walls, "bR"/"bL" banked corner;</item>
/// <item>"U"/"D" ramp up/down by 2, "u"/"d" by 1 (the height carries on to the following cells);</item>
/// <item>"X" crossroads (may be crossed twice), or any piece type name ("Kicker", "Water", "Bridge", ...);</item>
/// <item>a trailing "*" puts a checkpoint on the cell, "#n" adds modifier n (stretch 1, "#n:1.5" another).</item>
/// </list>
/// Directions: 0 towards row - 1, 1 towards column + 1, 2 towards row + 1, 3 towards column - 1; R turns to
/// direction + 1, L to direction - 1.
/// </summary>
public sealed class TrackLayout
{
    private readonly Level _level = Level.CreateNew();
    private readonly bool[] _used = new bool[Level.CellCount];
    private int _row, _col, _dir;
    private float _height;
    private readonly int _startRow, _startCol, _startDir;

    public TrackLayout(string title, int worldType, int trackType, int row, int col, int direction, string creator = "Torqlane")
    {
        _level.title = title;
        _level.creator = creator;
        _level.worldType = worldType;
        _level.trackType = trackType;
        (_row, _col, _dir) = (row, col, direction);
        (_startRow, _startCol, _startDir) = (row, col, direction);
    }

    /// <summary>Lays the steps of <paramref name="steps"/> (separated by white space).</summary>
    public TrackLayout Run(string steps)
    {
        foreach (var word in steps.Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))
            Step(word);
        return this;
    }

    /// <summary>The track, after checking that a loop ends where it started (same cell, direction and height).</summary>
    public Level ToLoop()
    {
        if ((_row, _col, _dir) != (_startRow, _startCol, _startDir) || MathF.Abs(_height) > 1e-4f)
            throw new InvalidOperationException($"\"{_level.title}\" does not close: it ends at ({_row}, {_col}) facing {_dir}, height {_height}.");
        return Finish();
    }

    /// <summary>The track as laid (a point-to-point track ends anywhere).</summary>
    public Level ToLevel() => Finish();

    private Level Finish()
    {
        // Scenery on a few of the empty cells, the same every time.
        for (var i = 0; i < Level.CellCount; i++)
        {
            if (_used[i])
                continue;
            var h = (uint)(i * 2654435761u ^ (uint)(_level.title?.Length ?? 0) * 40503u);
            h ^= h >> 15;
            var pick = h % 100;
            if (pick < 14)
                _level.levelPieces[i].basePiece = PieceCatalog.Trees;
            else if (pick < 19)
                _level.levelPieces[i].basePiece = PieceCatalog.Rocks;
            if (_level.levelPieces[i].basePiece != PieceCatalog.Filler)
                _level.levelPieces[i].rotation = (int)(h / 100 % 4) * 90;
        }
        return _level;
    }

    private void Step(string word)
    {
        var checkpoint = word.EndsWith('*');
        if (checkpoint)
            word = word[..^1];
        int modifier = -1;
        float scale = 0f;
        var hash = word.IndexOf('#');
        if (hash >= 0)
        {
            var mod = word[(hash + 1)..].Split(':');
            modifier = int.Parse(mod[0], System.Globalization.CultureInfo.InvariantCulture);
            scale = mod.Length > 1 ? float.Parse(mod[1], System.Globalization.CultureInfo.InvariantCulture) : 1f;
            word = word[..hash];
        }

        var through = (_dir + 2) % 4 * 90; // turns a piece so that its local side 2 faces the way we drive
        int type, rotation = through;
        var height = _height;
        var turn = 0;
        switch (word)
        {
            case "F": type = PieceCatalog.Finish; break;
            case "S": type = PieceCatalog.Straight; break;
            case "W": type = PieceCatalog.StraightWalls; break;
            case "X": type = PieceCatalog.Crossroads; break;
            case "R" or "r" or "nR" or "bR":
                type = CornerType(word);
                rotation = (_dir + 1) % 4 * 90;
                turn = 1;
                break;
            case "L" or "l" or "nL" or "bL":
                type = CornerType(word);
                rotation = (_dir + 2) % 4 * 90;
                turn = 3;
                break;
            case "U" or "u":
                type = word == "U" ? PieceCatalog.RampUp : PieceCatalog.RampUpSmall;
                _height += Rise(type);
                break;
            case "D" or "d":
                type = word == "D" ? PieceCatalog.RampUp : PieceCatalog.RampUpSmall;
                _height -= Rise(type);
                height = _height;
                rotation = _dir * 90;
                break;
            default:
                type = PieceCatalog.TypeOf(word);
                break;
        }

        if (_row is < 0 or > 9 || _col is < 0 or > 9)
            throw new InvalidOperationException($"\"{_level.title}\" leaves the grid at ({_row}, {_col}) on \"{word}\".");
        var i = _row * 10 + _col;
        var cell = _level.levelPieces[i];
        if (_used[i])
        {
            if (!(type == PieceCatalog.Crossroads && cell.basePiece == PieceCatalog.Crossroads && MathF.Abs(cell.height - height) < 1e-4f))
                throw new InvalidOperationException($"\"{_level.title}\" lays \"{word}\" on cell {i}, which is taken.");
        }
        else
        {
            cell.basePiece = type;
            cell.rotation = rotation % 360;
            cell.height = height;
            cell.modifier = modifier;
            cell.scale = scale;
            cell.isCheckpoint = checkpoint;
            _used[i] = true;
        }
        _dir = (_dir + turn) % 4;
        (_row, _col) = _dir switch { 0 => (_row - 1, _col), 1 => (_row, _col + 1), 2 => (_row + 1, _col), _ => (_row, _col - 1) };
    }

    private static float Rise(int type) => type == PieceCatalog.RampUp ? PieceCatalog.RampRise : PieceCatalog.SmallRampRise;

    private static int CornerType(string word) => word switch
    {
        "r" or "l" => PieceCatalog.TightCorner,
        "nR" or "nL" => PieceCatalog.CornerNoWalls,
        "bR" or "bL" => PieceCatalog.BankedCorner,
        _ => PieceCatalog.Corner,
    };
}
