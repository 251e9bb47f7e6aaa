using Torqlane.Content.Race;
using Torqlane.Content.Vehicle;
using Torqlane.Engine.Core;
using Torqlane.Game.Tracks;
using Torqlane.Game.Vehicle;

namespace Torqlane.App.Shell;

/// <summary>
/// <c>--autopilot</c>: whenever a race car is on the track (a race, or the editor's test drive), the
/// road-following pilot takes its seat, so scripts can bring real laps, times and ghosts into the window.
/// Each drive gets a pilot for the track as it is then, so an edited track is followed as built.
/// </summary>
public sealed class AutopilotDriver(GameRuntime runtime) : IEngineSystem
{
    private Autopilot? _pilot;

    public void OnFrameStart()
    {
        var car = runtime.FindWithTag("Player");
        bool driving = car is { ActiveInHierarchy: true };
        if (!driving)
        {
            if (_pilot is not null)
            {
                runtime.Destroy(_pilot.GameObject);
                _pilot = null;
            }
            return;
        }
        if (_pilot is not null)
            return;
        var controls = car!.GetComponentInChildren<Controls>();
        var input = runtime.Find("InputHandler")?.GetComponent<InputHandler>();
        var loader = runtime.FindWithTag(LoadLevel.HandlerTag)?.GetComponent<LoadLevel>();
        if (controls?.mainRigidbody is not { } main || input is null || loader is null)
            return;
        var level = loader.thisLevel;
        if (level.levelPieces.Length == 0)
            return;
        TrackPath path;
        try
        {
            path = TrackPath.Of(level);
        }
        catch (ArgumentException)
        {
            return; // no road from the start yet: nothing to follow
        }
        var pilot = runtime.CreateGameObject("Autopilot").AddComponent<Autopilot>();
        pilot.input = input;
        pilot.car = main;
        pilot.controls = controls;
        pilot.path = path;
        pilot.restart = car.GetComponent<Restart>();
        _pilot = pilot;
    }

    public void OnSceneLoaded(int number) => _pilot = null;
}
