using Torqlane.Engine.Core;
using Torqlane.Engine.Maths;
using Torqlane.Game.Tracks;

namespace Torqlane.Content.Tracks;

/// <summary>
/// Scene wiring of a sunk piece: after the build (and every frame in the editor, where heights change) it
/// hands the piece's cell to <see cref="LoweringPiece.SetEdges"/>. The lowering piece numbers its walls by
/// world side, so a turned piece first gets its walls re-ordered to the sides they face after the turn.
/// </summary>
public sealed class LoweringEdges : Component
{
    /// <summary>The walls as modelled, by local side (0 +x, 1 +y, 2 -x, 3 -y).</summary>
    public Transform?[] walls = new Transform?[4];

    private LoweringPiece? _lowering;
    private PieceInfo? _info;

    public override void Start()
    {
        _lowering = GetComponent<LoweringPiece>();
        _info = GetComponent<PieceInfo>();
    }

    public override void LateUpdate()
    {
        if (_lowering is null || _info is null)
            return;
        var turn = (int)MathF.Round(MathX.ToEuler(Transform.Rotation).Y / 90f);
        for (var local = 0; local < 4; local++)
            _lowering.walls[PieceCatalog.ToWorld(local, turn * 90)] = walls[local];
        _lowering.SetEdges(_info.number);
        if (Runtime?.Scenes.CurrentScene != LoadLevel.EditorScene)
            Enabled = false;
    }
}
