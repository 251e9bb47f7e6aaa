using Torqlane.Engine.Core;
using Torqlane.Game.Online;

namespace Torqlane.Game.Rewards;

/// <summary>Where purchase and reward events are counted when a test (or another host) wants them itself.</summary>
public interface IRewardEvents
{
    void Send(string type);
}

/// <summary>Sends a named event: to a registered <see cref="IRewardEvents"/> when there is one, else to the game's analytics.</summary>
public static class RewardEvents
{
    public static void Send(GameRuntime? runtime, string type)
    {
        if (runtime is null)
            return;
        if (runtime.Services.TryGet<IRewardEvents>(out var events))
            events.Send(type);
        else
            Analytics.Send(runtime, type);
    }
}
