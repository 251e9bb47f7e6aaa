using System.Numerics;
using Torqlane.Content.Race;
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
    private Vector3 _lastPosition;

    public void OnFrameStart()
    {
        var car = runtime.FindWithTag("Player");
        var controls = car is { ActiveInHierarchy: true } ? car.GetComponentInChildren<Controls>() : null;
        if (controls?.mainRigidbody is not { } main)
        {
            Drop();
            return;
        }
        // A reset (the player's, a menu's or the pilot's own) puts the car back on the start: a pilot that
        // counted its progress along the old run would take the fresh start for being stuck, so start afresh.
        var position = main.Transform.Position;
        var jumped = Vector3.Distance(position, _lastPosition) > 4f;
        _lastPosition = position;
        if (_pilot is not null && !jumped)
            return;
        Drop();
        var input = runtime.Find("InputHandler")?.GetComponent<InputHandler>();
        var loader = runtime.FindWithTag(LoadLevel.HandlerTag)?.GetComponent<LoadLevel>();
        if (input is null || loader is null || loader.thisLevel.levelPieces.Length == 0)
            return;
        TrackPath path;
        try
        {
            path = TrackPath.Of(loader.thisLevel);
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
        pilot.restart = car!.GetComponent<Restart>();
        _pilot = pilot;
    }

    private void Drop()
    {
        if (_pilot is null)
            return;
        runtime.Destroy(_pilot.GameObject);
        _pilot = null;
    }

    public void OnSceneLoaded(int number) => _pilot = null;
}
