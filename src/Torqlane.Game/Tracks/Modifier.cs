using Torqlane.Engine.Core;

namespace Torqlane.Game.Tracks;

/// <summary>The modifier templates of one piece type (may be empty), indexed by a cell's modifier.</summary>
public class Modifier
{
    public List<GameObject> modifiers = new();
}
