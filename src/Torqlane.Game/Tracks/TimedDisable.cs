using Torqlane.Engine.Core;

namespace Torqlane.Game.Tracks;

/// <summary>Switches its object off after a time that scene wiring chooses.</summary>
public class TimedDisable : Component
{
    public void StartDisable(float time) => Invoke("Disable", time);

    public void Disable() => GameObject.SetActive(false);
}
