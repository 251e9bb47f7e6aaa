using System.Numerics;
using Torqlane.Engine.Core;

namespace Torqlane.Game.Tracks;

/// <summary>A sunk piece that raises a wall on each side where its neighbour stands higher.</summary>
public class LoweringPiece : Component
{
    /// <summary>One wall per side: 0 towards cell i - 10, 1 towards i + 1, 2 towards i + 10, 3 towards i - 1.</summary>
    public Transform?[] walls = new Transform?[4];

    /// <summary>The builder, found by the tag "LevelHandler".</summary>
    public LoadLevel? level;

    public override void Start() => FindLevel();

    /// <summary>Shows or hides the four walls from the height differences to the neighbours of cell <paramref name="index"/>.</summary>
    public void SetEdges(int index)
    {
        // Scene wiring may call this right after a build, before Start.
        if (FindLevel() is not { } builder)
        {
            Log.Warning("LoweringPiece.SetEdges: no object tagged \"LevelHandler\" holds the track.");
            return;
        }
        var pieces = builder.thisLevel.levelPieces;
        var stride = builder.gridSize;
        int[] sides = [index - stride, index + 1, index + stride, index - 1];
        var own = pieces[builder.CheckI(index)].height;
        for (var side = 0; side < sides.Length; side++)
            SetHeight(side, own - pieces[builder.CheckI(sides[side])].height);
    }

    /// <summary>Hides the wall on <paramref name="side"/> when d >= 0, else raises it by -d up to the higher neighbour.</summary>
    public void SetHeight(int side, float d)
    {
        if (side < 0 || side >= walls.Length || walls[side] is not { } wall)
            return;
        if (d >= 0)
        {
            wall.GameObject.SetActive(false);
            return;
        }
        wall.GameObject.SetActive(true);
        wall.LocalPosition = new Vector3(0f, 0f, -d);
        wall.LocalScale = new Vector3(1f, 1f, 1f - d);
    }

    private LoadLevel? FindLevel()
    {
        if (level is null && Runtime is not null)
            level = FindWithTag(LoadLevel.HandlerTag)?.GetComponent<LoadLevel>();
        return level;
    }
}
