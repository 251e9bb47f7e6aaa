using Torqlane.Content.Race;
using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Tracks;
using Torqlane.Game.Cameras;
using Official = Torqlane.Content.OfficialTracks.OfficialTracks;

namespace Torqlane.Bench;

/// <summary>
/// What the benches in the real window share: the game's runtime over an in-memory store (with a player's name,
/// so no name dialog opens), and the race on official tracks as a player drives it: past the start menu that
/// holds it paused, the autopilot at the wheel, with the frame-rate watchdog that steps levels down and the
/// player's frame cap held off, so a segment keeps the level and pace it was given. The bench opens the window.
/// </summary>
internal sealed class WindowBench
{
    private readonly string[] _tracks;
    private readonly Level[] _levels;
    private int _track;

    public WindowBench(string[] tracks)
    {
        _tracks = tracks;
        _levels = tracks.Select(name => Official.AllLevels.First(t => t.Name == name).Level).ToArray();
        Runtime.Services.Set<ISettingsStore>(Store);
        Runtime.Services.Set<IMarkStore>(Store);
        Store.SetString("UserName", "Bench");
        Runtime.Scenes.Register(RaceScene.Number, new SceneBuilder((rt, _) =>
        {
            var scene = RaceScene.Build(rt);
            scene.RaceLoop.Mode.Skip();
            foreach (var watchdog in rt.FindObjectsOfType<DisableEffects>(includeInactive: true))
                watchdog.Enabled = false;
            foreach (var cap in rt.FindObjectsOfType<SetFPS>(includeInactive: true))
                cap.Enabled = false;
            Autopilot.Drive(rt, scene.Input, scene.Car, _levels[_track]);
        }), RaceScene.Name);
    }

    public GameRuntime Runtime { get; } = new(isHeadless: false);

    public MemorySettingsStore Store { get; } = new();

    /// <summary>Hands the track at <paramref name="track"/> over under its official id and loads the race on it afresh.</summary>
    public void LoadRace(int track)
    {
        _track = track;
        TrackViewer.HandOver(Store, _levels[track], TrackViewer.IdOf(_tracks[track]));
        Runtime.Scenes.LoadScene(RaceScene.Number);
    }

    /// <summary>True when a window can open; else says how to run the bench <paramref name="name"/> under Xvfb.</summary>
    public static bool CanOpenWindow(string name)
    {
        if (WindowHost.CanOpenWindow)
            return true;
        Console.Error.WriteLine($"{name}: no display to open a window on (DISPLAY is not set); run it as");
        Console.Error.WriteLine($"  xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/Torqlane.Bench -- {name}");
        return false;
    }

    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
            return double.NaN;
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }
}
