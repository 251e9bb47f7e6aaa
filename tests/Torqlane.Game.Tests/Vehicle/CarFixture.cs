using System.Numerics;
using Torqlane.Content.Scenes;
using Torqlane.Content.Vehicle;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Tracks;

namespace Torqlane.Game.Tests.Vehicle;

/// <summary>The race scene on the headless host with a track handed over through the stored keys.</summary>
public sealed class CarFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public MemorySettingsStore Store { get; } = new();
    public RaceSceneParts Scene { get; private set; } = null!;

    public CarFixture(Level? level = null, Action<MemorySettingsStore>? setup = null)
    {
        Host = new HeadlessHost();
        Host.Runtime.Services.Set<ISettingsStore>(Store);
        Store.SetInt("UseTemp", 1);
        Store.SetString("tempLevel", TrackText.Encode(level ?? DrivePalette.Track(StartCell)));
        setup?.Invoke(Store);
        Host.Runtime.Scenes.Register(RaceScene.Number, new SceneBuilder((rt, _) => Scene = RaceScene.Build(rt)), RaceScene.Name);
        Host.LoadScene(RaceScene.Number);
        Host.Step();
    }

    /// <summary>The start cell of the default track: row 1, column 1, at (-10, 0, -10).</summary>
    public const int StartCell = 11;

    public Vector3 CarPosition => Scene.Car.Main.Position;

    public float Speed => Scene.Car.Main.Velocity.Length();

    /// <summary>Settles the car after its release from the start.</summary>
    public void Settle() => Host.RunFor(1f);

    public void Dispose() => Host.Dispose();
}
