using Torqlane.Engine.Core;
using Torqlane.Engine.UI;

namespace Torqlane.Game.Online;

/// <summary>
/// One row of a leaderboard or a track board. On a leaderboard <see cref="Name"/> shows the player,
/// <see cref="Title"/> the time, and <see cref="downloadButton"/> races that entry's ghost.
/// </summary>
public class LevelTile : Component
{
    public new Text? Name;
    public Text? Title;
    public Text? Rating;

    /// <summary>The row's index in the list it shows.</summary>
    public int levelNumber;

    /// <summary>The row's action control.</summary>
    public GameObject? downloadButton;

    /// <summary>The object holding the row's texts.</summary>
    public GameObject? textParent;

    /// <summary>The row's wrong-replay control; shown only to the maker's account.</summary>
    public GameObject? removeButton;
}
