/*
 * Runs the editor scene headlessly so tests can select cells, press buttons and compare what is
 * shown with the track record. The constructor puts a settings store into the runtime's services,
 * seeds the slot, loads the scene and runs it until the start piece is selected. Tests then act
 * through Select and Press, which both step one frame, and check through Shown and
 * AssertShownMatchesRecord. Disposing the fixture disposes the host but leaves the store alone.
 */
using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Tracks;
using Torqlane.Game.Tracks;

namespace Torqlane.Content.Tests.Editor;

/// <summary>The editor scene on the headless host, editing slot <c>Slot</c> of an in-memory store.</summary>
public sealed class EditorFixture : IDisposable
{
    public const int Slot = 2;

    public HeadlessHost Host { get; } = new();
    public ISettingsStore Store { get; }
    public EditorSceneParts Scene { get; private set; } = null!;

    public EditorFixture(Level? level = null, ISettingsStore? store = null)
    {
        Store = store ?? new MemorySettingsStore();
        // Has to come before the scene load, because building the editor scene without an
        // ISettingsStore throws.
        Host.Runtime.Services.Set(Store);
        Store.SetInt("CurrentLevel", Slot);
        Store.SetString("UserName", "Ada");
        // Without a level nothing is written here, so a store passed in keeps whatever text the
        // slot already held.
        if (level is not null)
            Store.SetString("Level" + Slot, TrackText.Encode(level));
        // Scene is assigned by this builder, so it stays null until the scene has been built.
        Host.Runtime.Scenes.Register(EditorScene.Number, new SceneBuilder((rt, _) => Scene = EditorScene.Build(rt)), EditorScene.Name);
        Host.LoadScene(EditorScene.Number);
        Host.RunFor(0.3f); // the start piece is selected 0.2 s in
    }

    public LevelEditor Editor => Scene.Editor;
    public LoadLevel Loader => Scene.Loader;
    public Level Track => Loader.thisLevel;
    public string StoredText => Store.GetString("Level" + Slot);

    /// <summary>The track record as text, for byte-for-byte comparisons.</summary>
    public string Text => TrackText.Encode(Track);

    public void Select(int cell)
    {
        Editor.SelectCell(cell);
        Host.Step();
    }

    /// <summary>Presses an editor button and lets the frame end (removals happen then).</summary>
    public void Press(Torqlane.Engine.UI.Button? button)
    {
        Assert.NotNull(button);
        Editor.OnClick(button);
        Host.Step();
    }

    /// <summary>What the spawned piece of <paramref name="cell"/> shows, in the record's terms.</summary>
    public LevelPiece Shown(int cell)
    {
        var piece = Loader.spawnedPieces[cell];
        Assert.False(piece.IsDestroyed, $"cell {cell}'s piece was removed");
        var info = piece.GetComponent<PieceInfo>()!;
        Assert.Equal(cell, info.number);
        // A destroyed modifier counts as none. The next assertion then ties it to the type: a
        // modType of 0 or more needs a live modifier, a negative one must have none.
        var mod = info.mod is { IsDestroyed: false } m ? m : null;
        Assert.Equal(info.modType >= 0, mod is not null);
        // Stretch is read from the modifier's local Z. A piece without one has nothing to measure,
        // so the record's own value is used and the scale comparison passes by itself.
        return new LevelPiece
        {
            basePiece = info.pieceType,
            modifier = info.modType,
            rotation = LevelEditor.Heading(piece),
            height = piece.Transform.Position.Y,
            scale = mod?.Transform.LocalScale.Z ?? Track.levelPieces[cell].scale,
            isCheckpoint = Enumerable.Range(0, piece.Transform.ChildCount)
                .Any(k => piece.Transform.GetChild(k).GameObject is { IsDestroyed: false, Name: "CheckPoint(Clone)" }),
        };
    }

    /// <summary>Asserts that every cell's spawned piece shows exactly what its record holds.</summary>
    public void AssertShownMatchesRecord()
    {
        for (var i = 0; i < Track.levelPieces.Length; i++)
        {
            var shown = Shown(i);
            var stored = Track.levelPieces[i];
            Assert.True(Same(shown, stored),
                $"cell {i}: shown {Describe(shown)}, record {Describe(stored)}");
        }
    }

    /// <summary>
    /// Height and scale are compared exactly, without a tolerance, so a rounding difference counts
    /// as a mismatch.
    /// </summary>
    public static bool Same(LevelPiece a, LevelPiece b) =>
        a.basePiece == b.basePiece && a.modifier == b.modifier && a.rotation == b.rotation && a.height.Equals(b.height)
        && a.scale.Equals(b.scale) && a.isCheckpoint == b.isCheckpoint;

    /// <summary>
    /// The R format prints floats in full, so values that differ only in their last digits look
    /// different in the message.
    /// </summary>
    public static string Describe(LevelPiece p) =>
        $"type {p.basePiece} mod {p.modifier} turn {p.rotation} height {p.height:R} stretch {p.scale:R} cp {p.isCheckpoint}";

    public void Dispose() => Host.Dispose();
}
