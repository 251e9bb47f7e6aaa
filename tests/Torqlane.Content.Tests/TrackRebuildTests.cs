/*
 * Compares tracks built over others with tracks built fresh by turning both scenes into text.
 * TrackScene hosts a LoadLevel and a LevelEditor fed from one static palette, and its Build loads
 * a level and steps a frame. Describe then writes one string per spawned piece, with its object
 * tree, components and road height, so a failed comparison points at the cell. The other test
 * compares the piece objects themselves, with Inert telling which ones should be kept.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Torqlane.Content.Tracks;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Tracks;
using Torqlane.Game.Tracks;

namespace Torqlane.Content.Tests;

/// <summary>
/// A track built over another in the same race scene moves the old track's pieces into place instead of copying new
/// ones: what stands on the grid afterwards must be what a fresh scene builds, down to the road under each cell.
/// </summary>
public class TrackRebuildTests
{
    // Shared by both scenes, so meshes and materials compare by reference.
    private static readonly TrackPalette Palette = TrackPalette.Create();

    /// <summary>
    /// The numbers in the theory's rows are positions in this array, so reordering the official
    /// tracks changes which pairs are tested.
    /// </summary>
    private static readonly Level[] Official = [.. OfficialTracks.OfficialTracks.AllLevels.Select(t => t.Level)];

    private sealed class TrackScene : IDisposable
    {
        public HeadlessHost Host { get; } = new();
        public LoadLevel Loader { get; private set; } = null!;
        public LevelEditor Editor { get; private set; } = null!;

        public TrackScene(int scene = LoadLevel.RaceScene)
        {
            Host.Runtime.Services.Set<ISettingsStore>(new MemorySettingsStore());
            // Runs when the scene is loaded; Editor and Loader are null until then.
            Host.Runtime.Scenes.Register(scene, new SceneBuilder((rt, _) =>
            {
                var handler = rt.CreateGameObject("LevelHandler");
                Editor = handler.AddComponent<LevelEditor>();
                Palette.ApplyTo(Editor, TrackWorlds.Create(rt, Palette));
                Loader = handler.AddComponent<LoadLevel>();
                Loader.editor = Editor;
                // Keeps the loader from building a track by itself, so that the first one comes
                // from Build.
                Loader.loadOnStart = false;
                Loader.settings = new MemorySettingsStore();
                Palette.ApplyTo(Loader);
            }));
            Host.LoadScene(scene);
            Host.Step();
        }

        public void Build(Level level)
        {
            // Loads a copy, so nothing the loader does to its level can reach the shared Official
            // entries.
            Loader.thisLevel = level.Clone();
            Loader.LoadTheLevel();
            // Lets the frame end, when replaced pieces are actually removed, before anything is
            // inspected.
            Host.Step(0.02f);
        }

        public void Dispose() => Host.Dispose();
    }

    // Everything a piece shows, collides with and tells the race, and the road height where its cell's centre is.
    private static string[] Describe(TrackScene scene)
    {
        var physics = scene.Host.Runtime.GetSystem<PhysicsSystem>();
        var inv = CultureInfo.InvariantCulture;
        return [.. scene.Loader.spawnedPieces.Select(piece =>
        {
            var sb = new StringBuilder();
            void Object(GameObject o, int depth)
            {
                // Objects waiting for removal are left out, or a rebuilt scene could differ by
                // something that is already on its way out.
                if (o.IsDestroyed || o.IsDestroyPending)
                    return;
                var t = o.Transform;
                sb.Append(inv, $"{new string(' ', depth)}{o.Name} {o.Tag} {o.Layer} {o.ActiveSelf} p{Round(t.Position)} r{Round(t.Rotation.AsVector4())} s{Round(t.LocalScale)}:");
                // Components are written in order and marked when disabled, so a missing, extra,
                // reordered or switched-off one shows as a difference. Types without a case below
                // add only their name.
                foreach (var c in o.GetComponents<Component>())
                {
                    sb.Append(' ').Append(c.GetType().Name).Append(c.Enabled ? "" : "(off)");
                    switch (c)
                    {
                        case MeshFilter f: sb.Append(Id(f.SharedMesh)); break;
                        case MeshRenderer r: sb.Append(string.Join('+', r.SharedMaterials.Select(Look))).Append(inv, $" {r.Detail} {r.CastShadows} {r.ReceiveShadows} {r.LightmapIndex} {r.LightmapScaleOffset}"); break;
                        case MeshCollider m: sb.Append(Id(m.SharedMesh)).Append(inv, $" {m.Convex} {m.IsTrigger} {Id(m.SharedMaterial)}"); break;
                        case BoxCollider b: sb.Append(inv, $" {b.Size} {b.Center} {b.IsTrigger}"); break;
                        case PieceInfo i: sb.Append(inv, $" {i.number} {i.pieceType} {i.modType} {i.mod?.Name} {i.heightExtender?.Name}"); break;
                    }
                }
                sb.Append('\n');
                for (var k = 0; k < t.ChildCount; k++)
                    Object(t.GetChild(k).GameObject, depth + 1);
            }
            Object(piece, 0);
            // The ray runs from 30 units above the centre to 30 below, so it finds raised and
            // lowered roads alike; a miss is written as none, which must then match too.
            var centre = piece.Transform.Position;
            var road = physics.Raycast(centre + new Vector3(0f, 30f, 0f), -Vector3.UnitY, 60f, out var hit) ? hit.Point.Y.ToString("F3", inv) : "none";
            return sb.Append("road ").Append(road).ToString();
        })];
    }

    private static string Round(Vector3 v) => Round(new Vector4(v, 0f));
    private static string Round(Vector4 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F3} {v.Y:F3} {v.Z:F3} {v.W:F3})");
    // A behaviour may give its renderer a copy of its own: the same look, another object.
    private static string Look(Material m) => string.Create(CultureInfo.InvariantCulture, $"{m.Name} {m.Color} {Id(m.MainTexture)}");

    /// <summary>
    /// Stands for the object itself, not its contents: the same mesh gives the same number in both
    /// scenes, while an equal copy would almost certainly give another.
    /// </summary>
    private static string Id(object? o) => o is null ? "-" : "#" + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o).ToString(CultureInfo.InvariantCulture);

    // The track selection stands every piece on a column.
    [Theory]
    [InlineData(LoadLevel.RaceScene, 0, 1)]
    [InlineData(LoadLevel.RaceScene, 1, 2)]
    [InlineData(LoadLevel.RaceScene, 3, 0)]
    [InlineData(LoadLevel.RaceScene, 2, 2)]
    [InlineData(LoadLevel.SelectionScene, 0, 1)]
    [InlineData(LoadLevel.SelectionScene, 4, 4)]
    public void A_track_built_over_another_stands_as_a_fresh_build_of_it(int sceneNumber, int before, int after)
    {
        using var fresh = new TrackScene(sceneNumber);
        fresh.Build(Official[after]);
        using var rebuilt = new TrackScene(sceneNumber);
        rebuilt.Build(Official[before]);
        // When both numbers are equal, as in 2 over 2, this covers rebuilding a track over itself.
        rebuilt.Build(Official[after]);

        Assert.Equal(Describe(fresh), Describe(rebuilt));
        // Counts tagged pieces in the whole scene, which catches old ones left standing but no
        // longer in spawnedPieces, where Describe would not see them.
        Assert.Equal(fresh.Host.Runtime.FindGameObjectsWithTag(LoadLevel.PieceTag).Length,
            rebuilt.Host.Runtime.FindGameObjectsWithTag(LoadLevel.PieceTag).Length);
    }

    [Fact]
    public void Building_the_same_track_again_keeps_each_inert_piece_in_its_cell_and_copies_pieces_with_behaviours_afresh()
    {
        using var scene = new TrackScene();
        // Needs a track with at least one piece that is not inert, or the copying half of the rule
        // would go untested.
        var level = Official.First(l => l.levelPieces.Any(p => !Inert(scene, p.basePiece)));
        scene.Build(level);
        // Copied to an array, so the first build's references survive whatever the second build
        // does to the list.
        var first = scene.Loader.spawnedPieces.ToArray();
        scene.Build(level);
        var second = scene.Loader.spawnedPieces;
        for (var i = 0; i < Level.CellCount; i++)
        {
            Assert.False(second[i].IsDestroyed);
            // Must be the same object in the same cell when the template is inert, and a different
            // object when it is not; an inert piece reused in another cell would fail.
            Assert.Equal(Inert(scene, level.levelPieces[i].basePiece), ReferenceEquals(first[i], second[i]));
        }
    }

    /// <summary>
    /// Looks at the template's whole tree, inactive children included. A single component outside
    /// this list, even on a child, makes the type not inert.
    /// </summary>
    private static bool Inert(TrackScene scene, int type) =>
        scene.Editor.basePieces[type].GetComponentsInChildren<Component>(true)
            .All(c => c is Engine.Core.Transform or PieceInfo or MeshFilter or MeshRenderer or MeshCollider or BoxCollider);
}
