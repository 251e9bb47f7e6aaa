using Torqlane.Engine.Core;
using Torqlane.Game.Replay;

namespace Torqlane.Game.Race;

/// <summary>
/// The race mode the timer and the ghost read: single or three laps, and whether the ghost is another
/// player's run with its time. The leaderboard screen built on these fields comes with the online menus;
/// until then the mode is set by the scene (or a test) and own tracks race straight away.
/// </summary>
public class RaceStartMenu : Component
{
    /// <summary>The recorder; its replayer is the ghost.</summary>
    public RecordReplay? replaySystem;

    /// <summary>Lap timer.</summary>
    public Timer? timer;

    /// <summary>Name of the raced player.</summary>
    public string userName = "";

    /// <summary>Time of the raced player, seconds.</summary>
    public float userTime;

    /// <summary>The ghost is another player's downloaded run.</summary>
    public bool racingUser;

    /// <summary>Three-lap mode.</summary>
    public bool threeLap;
}
