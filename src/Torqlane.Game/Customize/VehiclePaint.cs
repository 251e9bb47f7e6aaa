using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Texts;
using Torqlane.Game.Profile;

namespace Torqlane.Game.Customize;

/// <summary>
/// Reads a vehicle's stored paints and decals and puts them on the paint materials, so every scene that shows the
/// vehicle (garage, race) dresses it from the stored settings alone.
/// </summary>
public static class VehiclePaint
{
    /// <summary>The decal colour the body material carries beside its paint.</summary>
    public const string DecalColorProperty = "_Color2";

    /// <summary>
    /// The decal list of vehicle <paramref name="car"/>, repaired: a text that is no decal list is stored back as "",
    /// damaged entries (and, with a catalogue, entries outside it) are dropped or whitened and the mended text
    /// stored, so the three lists always have equal length.
    /// </summary>
    public static DecalList ReadDecals(ISettingsStore store, int car, CarParts? parts)
    {
        ArgumentNullException.ThrowIfNull(store);
        var key = VehicleKeys.Of(car, VehicleKeys.DecalType);
        var parse = DecalList.Parse(store.GetString(key), parts?.decals.Select(g => g.textures.Count).ToArray());
        if (parse.StoreEmpty)
            store.SetString(key, "");
        else if (parse.Repaired)
            store.SetString(key, parse.List.Format());
        return parse.List;
    }

    /// <summary>The stored colour text under <paramref name="name"/> of vehicle <paramref name="car"/>.</summary>
    public static Color StoredColor(ISettingsStore store, int car, string name) =>
        VehicleKeys.StringToCol(store.GetString(VehicleKeys.Of(car, name)));

    /// <summary>Sets the three paints and the decal colour from the stored colour texts.</summary>
    public static void ApplyColors(ISettingsStore store, int car, Material? body, Material? rims, Material? spoiler)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (body is not null)
        {
            body.Color = StoredColor(store, car, VehicleKeys.BodyColor);
            body.SetColor(DecalColorProperty, StoredColor(store, car, VehicleKeys.DecalColor));
        }
        if (rims is not null)
            rims.Color = StoredColor(store, car, VehicleKeys.RimColor);
        if (spoiler is not null)
            spoiler.Color = StoredColor(store, car, VehicleKeys.SpoilerColor);
    }

    /// <summary>
    /// Dresses the materials as vehicle <paramref name="car"/> is stored: paints, decal colour and the composited
    /// decal layer on the body material (the material's own layer is reused when it has one of the layer's size).
    /// </summary>
    public static void Apply(ISettingsStore store, int car, CarParts? parts, Material? body, Material? rims, Material? spoiler)
    {
        ApplyColors(store, car, body, rims, spoiler);
        if (body is null)
            return;
        var list = ReadDecals(store, car, parts);
        var layer = body.MainTexture is { Width: CombineTextures.LayerWidth, Height: CombineTextures.LayerHeight } t
            ? t
            : new Texture2D(CombineTextures.LayerWidth, CombineTextures.LayerHeight, "DecalLayer") { WrapMode = TextureWrapMode.Clamp };
        Compose(layer, parts, list.Groups, list.Decals, list.Colors.Select(ToColor).ToList());
        body.MainTexture = layer;
    }

    /// <summary>Clears <paramref name="layer"/> and draws each entry in list order, later ones over earlier ones.</summary>
    public static void Compose(Texture2D layer, CarParts? parts, IReadOnlyList<int> groups, IReadOnlyList<int> decals, IReadOnlyList<Color> colors)
    {
        ArgumentNullException.ThrowIfNull(layer);
        ImageTools.Fill(layer, default);
        var count = Math.Min(groups.Count, Math.Min(decals.Count, colors.Count));
        for (var i = 0; i < count; i++)
        {
            if (Mask(parts, groups[i], decals[i], layer) is { } mask)
                ImageTools.DrawTintedMask(layer, mask, new Color(colors[i].R, colors[i].G, colors[i].B, 1f));
        }
        layer.Apply();
    }

    /// <summary>The catalogue's mask of an entry, or null when the entry or the mask's size does not fit.</summary>
    public static Texture2D? Mask(CarParts? parts, int group, int decal, Texture2D layer)
    {
        if (parts is null || (uint)group >= (uint)parts.decals.Count)
            return null;
        var textures = parts.decals[group].textures;
        if ((uint)decal >= (uint)textures.Count || textures[decal] is not { } mask || mask.Width != layer.Width || mask.Height != layer.Height)
            return null;
        return mask;
    }

    public static Color ToColor(ColorValue c) => new(c.R, c.G, c.B, 1f);

    public static ColorValue ToValue(Color c) => new(c.R, c.G, c.B, 1f);
}
