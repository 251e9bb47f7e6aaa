using System.Numerics;
using Torqlane.Engine.Core;

namespace Torqlane.Game.Tracks;

/// <summary>
/// Swaps the builder's generic height column for the piece's own supports: a bridge stands on a support
/// stretched down to the ground, a keep-base piece keeps a base when sunk. Acts once in races, continuously
/// in the editor, where the height can change at any moment.
/// </summary>
public class ReplaceHeightPiece : Component
{
    /// <summary>The piece's own support or column.</summary>
    public GameObject? replacementExtension;

    /// <summary>Part of the piece shown only while it stands exactly at height 0.</summary>
    public GameObject? flatPiece;

    public bool bridge;

    public bool keepBase;

    public PieceInfo? info;

    /// <summary>The support spawned from <see cref="replacementExtension"/>.</summary>
    public GameObject? bridgePiece;

    private bool InEditor => Runtime?.Scenes.CurrentScene == LoadLevel.EditorScene;

    public override void Start()
    {
        info ??= GetComponent<PieceInfo>();
        // The builder adds the column after spawning the piece; give it that moment.
        Invoke("UpdatePiece", 0.1f);
    }

    public override void Update()
    {
        if (InEditor)
            UpdatePiece();
    }

    public void UpdatePiece()
    {
        info ??= GetComponent<PieceInfo>();
        if (info is null || replacementExtension is null)
            return;
        var y = Transform.Position.Y;

        if (bridge)
        {
            if (!keepBase && y < 0 && bridgePiece is not null)
            {
                Destroy(bridgePiece);
                bridgePiece = null;
            }
            if (y > 0 && Live(info.heightExtender) is { } column)
            {
                var p = column.Transform.Position;
                column.Transform.Position = new Vector3(p.X, 0f, p.Z);
                PlaceSupport(column);
                bridgePiece!.Transform.LocalScale = new Vector3(1f, 1f, y);
            }
        }

        if (!bridge && Live(info.heightExtender) is { } generic)
        {
            var t = generic.Transform;
            var own = Instantiate(replacementExtension, t.Position, t.Rotation, t.Parent);
            own.Transform.LocalScale = t.LocalScale;
            Destroy(generic);
            info.heightExtender = own;
            Enabled = false;
        }

        if (keepBase)
        {
            if (y < 0)
            {
                if (Live(info.heightExtender) is null)
                {
                    var below = Instantiate(replacementExtension, Transform.Position - Vector3.UnitY, Transform.Rotation, Transform);
                    below.Transform.LocalScale = Vector3.One;
                    info.heightExtender = below;
                }
                var column = info.heightExtender!;
                var p = column.Transform.Position;
                column.Transform.Position = new Vector3(p.X, y - 1f, p.Z);
                PlaceSupport(column);
            }
            flatPiece?.SetActive(y == 0f);
        }

        if (!InEditor)
            Enabled = false;
    }

    // Makes sure the support exists and stands at the column, as the column's sibling under the piece.
    private void PlaceSupport(GameObject column)
    {
        if (Live(bridgePiece) is null)
            bridgePiece = Instantiate(replacementExtension!, column.Transform.Position, Transform.Rotation);
        bridgePiece!.Transform.SetParent(column.Transform.Parent, true);
        bridgePiece.Transform.Position = column.Transform.Position;
    }

    private static GameObject? Live(GameObject? go) => go is { IsDestroyed: false, IsDestroyPending: false } ? go : null;
}
