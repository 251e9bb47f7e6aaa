using Torqlane.Formats.Tracks;

namespace Torqlane.Game.Editor;

/// <summary>
/// What one edit changed: the cell as it was and as it became (or none for a whole-track change), and the
/// track's world and surface before and after. Records are copies, so the history never shares a cell with
/// the track being edited.
/// </summary>
public sealed record TrackEdit(int Cell, LevelPiece? Before, LevelPiece? After, int WorldBefore, int WorldAfter,
    int SurfaceBefore, int SurfaceAfter, string Action)
{
    /// <summary>Numbers every edit ever made in a history, so a saved state can be recognised after undos.</summary>
    public long Id { get; init; }
}

/// <summary>
/// The editor's undo and redo stacks. A new edit drops everything that was undone; held-button repeats of one
/// action on one cell fold into a single edit, so one undo takes back the whole hold.
/// </summary>
public sealed class EditHistory
{
    private readonly List<TrackEdit> _edits = [];
    private int _position;
    private long _nextId = 1;

    /// <summary>Edits that can be undone.</summary>
    public int UndoCount => _position;

    /// <summary>Edits that can be redone.</summary>
    public int RedoCount => _edits.Count - _position;

    public bool CanUndo => _position > 0;
    public bool CanRedo => _position < _edits.Count;

    /// <summary>Identifies the state the track is in: the id of the last edit not undone, 0 at the loaded state.</summary>
    public long StateId => _position == 0 ? 0 : _edits[_position - 1].Id;

    /// <summary>Adds an edit; with <paramref name="fold"/> it merges into the last one when that was the same action on the same cell.</summary>
    public void Push(TrackEdit edit, bool fold = false)
    {
        ArgumentNullException.ThrowIfNull(edit);
        if (_position < _edits.Count)
            _edits.RemoveRange(_position, _edits.Count - _position);
        if (fold && _position > 0 && _edits[_position - 1] is { } last && last.Cell == edit.Cell && last.Action == edit.Action)
        {
            _edits[_position - 1] = edit with { Before = last.Before, WorldBefore = last.WorldBefore, SurfaceBefore = last.SurfaceBefore, Id = _nextId++ };
            return;
        }
        _edits.Add(edit with { Id = _nextId++ });
        _position++;
    }

    /// <summary>The edit to take back, moving the position before it; null when there is none.</summary>
    public TrackEdit? Undo() => _position == 0 ? null : _edits[--_position];

    /// <summary>The edit to make again, moving the position after it; null when there is none.</summary>
    public TrackEdit? Redo() => _position == _edits.Count ? null : _edits[_position++];

    /// <summary>Forgets every edit (a track built afresh from the stored text is the new loaded state).</summary>
    public void Clear()
    {
        _edits.Clear();
        _position = 0;
    }
}
