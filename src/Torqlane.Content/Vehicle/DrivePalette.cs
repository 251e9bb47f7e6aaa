using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Formats.Tracks;
using Torqlane.Game.Tracks;

namespace Torqlane.Content.Vehicle;

/// <summary>
/// A small piece palette for driving the car where the full track palette is not wired in: 0 open ground,
/// 1 road, 2 the start piece "Finish" and 3 a kicker ramp rising towards the piece's front (local -X).
/// Cells lie in the pieces' own frame: local Z up, 10 units square.
/// </summary>
public static class DrivePalette
{
    public const int Ground = 0;
    public const int Road = 1;
    public const int Finish = 2;
    public const int Kicker = 3;
    public const float TileSize = 10f;

    /// <summary>Adds a <see cref="LevelEditor"/> holding the piece templates to <paramref name="holder"/>.</summary>
    public static LevelEditor Create(GameObject holder)
    {
        var editor = holder.AddComponent<LevelEditor>();
        var grass = new Material(ShaderKind.Lit, "Ground") { MainTexture = Texture2D.Checker(64, 64, 16, new Color(0.35f, 0.6f, 0.3f), new Color(0.32f, 0.56f, 0.28f)) };
        var road = new Material(ShaderKind.Lit, "Road") { MainTexture = Texture2D.Checker(64, 64, 32, new Color(0.36f, 0.36f, 0.38f), new Color(0.33f, 0.33f, 0.35f)) };
        var finish = new Material(ShaderKind.Lit, "FinishLine") { MainTexture = Texture2D.Checker(64, 64, 8, Color.White, Color.Black) };
        var ramp = new Material(ShaderKind.Lit, "Kicker") { MainTexture = Texture2D.Checker(64, 64, 16, new Color(0.95f, 0.6f, 0.15f), new Color(0.95f, 0.95f, 0.9f)) };
        editor.basePieces.Add(Tile("Ground", grass));
        editor.basePieces.Add(Tile("Road", road));
        editor.basePieces.Add(Tile("Finish", finish, stripe: true));
        var kicker = Tile("Kicker", road);
        AddPart(kicker, "Ramp", new CarMeshBuilder().Loft(
        [
            (-1.5f, 2f, 0f, 0.8f),
            (1.5f, 2f, 0f, 0.001f),
        ]).Build("KickerRamp"), ramp);
        editor.basePieces.Add(kicker);
        for (var i = 0; i < editor.basePieces.Count; i++)
            editor.modifierPieces.Add(new Modifier());
        return editor;
    }

    /// <summary>An all-ground track with the start at <paramref name="startCell"/> and optional kickers.</summary>
    public static Level Track(int startCell, int startTurn = 0, params int[] kickerCells)
    {
        var level = Level.CreateNew();
        for (var i = 0; i < level.levelPieces.Length; i++)
            level.levelPieces[i] = new LevelPiece { basePiece = Ground, modifier = -1 };
        level.levelPieces[startCell] = new LevelPiece { basePiece = Finish, rotation = startTurn, modifier = -1 };
        foreach (var k in kickerCells)
            level.levelPieces[k] = new LevelPiece { basePiece = Kicker, rotation = startTurn, modifier = -1 };
        return level;
    }

    private static GameObject Tile(string name, Material material, bool stripe = false)
    {
        var piece = new GameObject(name) { Tag = LoadLevel.PieceTag };
        piece.AddComponent<PieceInfo>();
        var h = TileSize / 2;
        var mesh = new CarMeshBuilder().Quad(new Vector3(-h, -h, 0), new Vector3(h, -h, 0), new Vector3(h, h, 0), new Vector3(-h, h, 0), Vector3.UnitZ).Build(name);
        piece.AddComponent<MeshFilter>().SharedMesh = mesh;
        piece.AddComponent<MeshRenderer>().SharedMaterial = material;
        piece.AddComponent<MeshCollider>().SharedMesh = mesh;
        if (stripe)
            AddPart(piece, "Line", new CarMeshBuilder().Box(new Vector3(0, 0, 0.005f), new Vector3(0.6f, TileSize, 0.01f)).Build("FinishLine"), material, collide: false);
        return piece;
    }

    private static void AddPart(GameObject piece, string name, Engine.Geometry.Mesh mesh, Material material, bool collide = true)
    {
        var part = new GameObject(name) { Tag = LoadLevel.PieceTag };
        part.Transform.SetParent(piece.Transform, false);
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        part.AddComponent<MeshRenderer>().SharedMaterial = material;
        if (collide)
            part.AddComponent<MeshCollider>().SharedMesh = mesh;
    }
}
