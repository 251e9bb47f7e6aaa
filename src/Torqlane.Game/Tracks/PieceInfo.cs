using Torqlane.Engine.Core;

namespace Torqlane.Game.Tracks;

/// <summary>Links a spawned track piece to its grid cell. Every piece template carries one.</summary>
public class PieceInfo : Component
{
    /// <summary>The cell index of this piece (row * 10 + column).</summary>
    public int number;

    /// <summary>The cell's piece type.</summary>
    public int pieceType;

    /// <summary>The cell's modifier, -1 for none.</summary>
    public int modType = -1;

    /// <summary>The spawned modifier, if any.</summary>
    public GameObject? mod;

    /// <summary>The spawned height column, if any.</summary>
    public GameObject? heightExtender;
}
