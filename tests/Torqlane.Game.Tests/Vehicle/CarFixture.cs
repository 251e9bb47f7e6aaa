using System.Numerics;
using Torqlane.Content.Race;
using Torqlane.Content.Scenes;
using Torqlane.Content.Vehicle;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Tracks;
using OfficialList = Torqlane.Content.OfficialTracks.OfficialTracks;

namespace Torqlane.Game.Tests.Vehicle;

/// <summary>The race scene on the headless host with a track handed over through the stored keys.</summary>
public sealed class CarFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public MemorySettingsStore Store { get; } = new();
    public RaceSceneParts Scene { get; private set; } = null!;
    public Level Level { get; }

    public CarFixture(Level? level = null, Action<MemorySettingsStore>? setup = null, string? trackId = null, bool keepStartMenu = false,
        Action<GameRuntime>? services = null, CarTuning? tuning = null)
    {
        Level = level ?? DrivePalette.Track(StartCell);
        Host = new HeadlessHost();
        Host.Runtime.Services.Set<ISettingsStore>(Store);
        Host.Runtime.Services.Set<IMarkStore>(Store);
        Store.SetInt("UseTemp", 1);
        Store.SetString("tempLevel", TrackText.Encode(Level));
        if (trackId is not null)
            Store.SetString("CurrentID", trackId);
        setup?.Invoke(Store);
        services?.Invoke(Host.Runtime);
        Host.Runtime.Scenes.Register(RaceScene.Number, new SceneBuilder((rt, _) => Scene = RaceScene.Build(rt, tuning)), RaceScene.Name);
        Host.LoadScene(RaceScene.Number);
        // Tracks from the online side open on the race start menu, which holds the race paused; these tests drive at once.
        if (!keepStartMenu)
            SkipStartMenu();
        Host.Step();
    }

    /// <summary>Closes the race start menu and lets the race run, as its race button would without the reset.</summary>
    public void SkipStartMenu()
    {
        Scene.RaceLoop.Mode.Skip();
    }

    /// <summary>The race scene on official track <paramref name="name"/>, its bests kept under "CurrentID" <paramref name="name"/>.</summary>
    public static CarFixture Official(string name, Action<MemorySettingsStore>? setup = null, bool keepStartMenu = false,
        Action<GameRuntime>? services = null, CarTuning? tuning = null) =>
        new(OfficialList.AllLevels.First(t => t.Name == name).Level, setup, TrackViewer.IdOf(name), keepStartMenu, services, tuning);

    /// <summary>The start cell of the open test ground: row 1, column 1, at (-10, 0, -10).</summary>
    public const int StartCell = 11;

    public Vector3 CarPosition => Scene.Car.Main.Position;

    public float Speed => Scene.Car.Main.Velocity.Length();

    /// <summary>Degrees between the car's vertical and world up.</summary>
    public float Tilt => Torqlane.Engine.Maths.MathX.Angle(Scene.Car.Main.Transform.TransformDirection(Vector3.UnitZ), Vector3.UnitY);

    /// <summary>Settles the car after its release from the start.</summary>
    public void Settle() => Host.RunFor(1f);

    /// <summary>Puts the road-following pilot in the driver's seat.</summary>
    public Autopilot Pilot()
    {
        var pilot = Autopilot.Drive(Host.Runtime, Scene.Input, Scene.Car, Level);
        return pilot;
    }

    public void Dispose() => Host.Dispose();
}
