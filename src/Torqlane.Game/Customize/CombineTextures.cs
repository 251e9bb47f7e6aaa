using Torqlane.Engine.Core;
using Torqlane.Engine.Rendering;
using Torqlane.Game.Profile;

namespace Torqlane.Game.Customize;

/// <summary>
/// The decal compositor: paints the shown vehicle's decals into one transparent layer, each in its own colour with
/// the catalogue's texture as a coverage mask, and sets the layer as the body paint's main texture.
/// </summary>
public class CombineTextures : Component
{
    public const int LayerWidth = 256;
    public const int LayerHeight = 512;

    /// <summary>The decal layer, drawn over the body paint by its alpha.</summary>
    public Texture2D? tex1;

    public List<int> groups = new();
    public List<int> layers = new();
    public List<Color> colors = new();

    /// <summary>The body paint material.</summary>
    public Material? carColor;

    public CarParts? parts;

    public override void Awake() => Prepare();

    /// <summary>Creates the blank layer and puts it on the body material (once).</summary>
    public void Prepare()
    {
        if (tex1 is null)
        {
            tex1 = new Texture2D(LayerWidth, LayerHeight, "DecalLayer") { WrapMode = TextureWrapMode.Clamp };
            ImageTools.Fill(tex1, default);
            tex1.Apply();
        }
        if (carColor is not null)
            carColor.MainTexture = tex1;
    }

    /// <summary>Rebuilds the layer from <see cref="groups"/>, <see cref="layers"/> and <see cref="colors"/>.</summary>
    public void SetTextures()
    {
        Prepare();
        VehiclePaint.Compose(tex1!, parts, groups, layers, colors);
        if (carColor is not null)
            carColor.MainTexture = tex1;
    }

    /// <summary>Draws decal <paramref name="t2"/> of group <paramref name="group"/> in <paramref name="rgb"/>.</summary>
    public void AddTex(Texture2D baseTex, int group, int t2, Color rgb)
    {
        // Entries outside the catalogue or masks of a foreign size are skipped: the readers repair the stored
        // list, and one bad entry must not cost the player the others.
        if (VehiclePaint.Mask(parts, group, t2, baseTex) is { } mask)
            ImageTools.DrawTintedMask(baseTex, mask, new Color(rgb.R, rgb.G, rgb.B, 1f));
    }
}
