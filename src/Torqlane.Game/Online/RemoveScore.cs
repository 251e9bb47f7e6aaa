using Torqlane.Engine.Core;

namespace Torqlane.Game.Online;

/// <summary>A row control that asks the server to drop an entry whose replay is wrong.</summary>
public class RemoveScore : Component
{
    public OnlineScores? onlineScores;

    /// <summary>Reports the entry <paramref name="tileInfo"/> shows; the board is fetched again afterwards.</summary>
    public void Remove(LevelTile tileInfo)
    {
        if (onlineScores is { } scores)
            scores.StartRoutine(scores.RemoveEntry(tileInfo.levelNumber));
    }
}
