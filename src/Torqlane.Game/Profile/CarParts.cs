using Torqlane.Engine.Core;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Rendering;

namespace Torqlane.Game.Profile;

/// <summary>A titled group of decal textures; the first texture is the group's icon.</summary>
[Serializable]
public sealed class decalGroup
{
    public string groupTitle = "";
    public List<Texture2D> textures = new();
}

/// <summary>
/// The parts catalogue. Stored vehicles name their parts by index into these lists, so entries are only ever
/// appended: moving or removing one would change every stored car.
/// </summary>
public class CarParts : Component
{
    public const string ObjectName = "CarParts";

    /// <summary>Body shapes; each also serves as the race body's collision shape.</summary>
    public List<Mesh> bodies = new();

    /// <summary>Rim shapes, fitted to all four wheels.</summary>
    public List<Mesh> rims = new();

    /// <summary>Spoiler shapes; each also serves as the spoiler's collision shape.</summary>
    public List<Mesh> spoilers = new();

    public List<decalGroup> decals = new();

    /// <summary>The body at <paramref name="index"/>, clamped into the list (null for an empty list).</summary>
    public Mesh? Body(int index) => Pick(bodies, index);

    public Mesh? Rim(int index) => Pick(rims, index);

    public Mesh? Spoiler(int index) => Pick(spoilers, index);

    /// <summary>
    /// A stored index outside the list (a damaged or foreign save) falls back to the nearest entry instead of
    /// failing the whole scene.
    /// </summary>
    public static int ClampIndex(int index, int count) => count <= 0 ? -1 : Math.Clamp(index, 0, count - 1);

    private static Mesh? Pick(List<Mesh> list, int index)
    {
        var i = ClampIndex(index, list.Count);
        return i < 0 ? null : list[i];
    }
}
