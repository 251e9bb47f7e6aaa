using Torqlane.Engine.Core;

namespace Torqlane.Game.Rewards;

/// <summary>Where purchase and reward events are counted; registered as a runtime service.</summary>
public interface IRewardEvents
{
    void Send(string type);
}

/// <summary>Sends a named event through the runtime's counter, when it has one.</summary>
public static class RewardEvents
{
    public static void Send(GameRuntime? runtime, string type)
    {
        if (runtime is not null && runtime.Services.TryGet<IRewardEvents>(out var events))
            events.Send(type);
    }
}
