using Torqlane.Engine.Core;

namespace Torqlane.Game.Tracks;

/// <summary>
/// The track editor. For now only the palette that every track-building scene shares; selecting and
/// editing pieces comes later with the editor itself.
/// </summary>
public class LevelEditor : Component
{
    /// <summary>Piece templates, indexed by a cell's piece type (0 filler, 1 gem road, 2 "Finish", 26 water).</summary>
    public List<GameObject> basePieces = new();

    /// <summary>Per piece type, its modifier templates.</summary>
    public List<Modifier> modifierPieces = new();

    /// <summary>The world (scenery) objects, indexed by a track's world type.</summary>
    public List<GameObject> worldTypes = new();

    /// <summary>Height column under raised pieces.</summary>
    public GameObject? heightPiece;

    /// <summary>Height column under raised water.</summary>
    public GameObject? waterHeightPiece;

    /// <summary>The checkpoint gate template, named "CheckPoint".</summary>
    public GameObject? checkpointObject;
}
