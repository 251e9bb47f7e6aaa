using System.Text;

namespace Torqlane.Formats.Texts;

/// <summary>
/// The decals applied to one vehicle, in application order, as three parallel lists of equal length:
/// decal group, decal within the group, and decal colour.
/// </summary>
/// <remarks>
/// Text form: entries separated by ",", each "group,decal,r;g;b" ("2,5,1;0;0,0,3,0.5;0.5;0.5").
/// The empty text is no decals.
/// </remarks>
public sealed class DecalList
{
    private readonly int[] _groups;
    private readonly int[] _decals;
    private readonly ColorValue[] _colors;

    private DecalList(int[] groups, int[] decals, ColorValue[] colors)
    {
        _groups = groups;
        _decals = decals;
        _colors = colors;
    }

    /// <summary>No decals.</summary>
    public static DecalList Empty { get; } = new([], [], []);

    /// <summary>Decal group indices.</summary>
    public IReadOnlyList<int> Groups => _groups;

    /// <summary>Decal indices within their groups.</summary>
    public IReadOnlyList<int> Decals => _decals;

    /// <summary>Decal colours (alpha 1).</summary>
    public IReadOnlyList<ColorValue> Colors => _colors;

    /// <summary>Number of decals.</summary>
    public int Count => _groups.Length;

    /// <summary>Builds a list from parallel lists; only the entries all three lists hold are taken.</summary>
    public static DecalList From(IReadOnlyList<int> groups, IReadOnlyList<int> decals, IReadOnlyList<ColorValue> colors)
    {
        ArgumentNullException.ThrowIfNull(groups);
        ArgumentNullException.ThrowIfNull(decals);
        ArgumentNullException.ThrowIfNull(colors);
        var count = Math.Min(groups.Count, Math.Min(decals.Count, colors.Count));
        return new DecalList(groups.Take(count).ToArray(), decals.Take(count).ToArray(), colors.Take(count).ToArray());
    }

    /// <summary>
    /// Reads a stored decal list text.
    /// </summary>
    /// <remarks>
    /// A text with no ";" holds no colour and therefore no decal, and an entry whose group is not an
    /// integer means the text is not a decal list at all: both give no decals with
    /// <see cref="DecalListParse.StoreEmpty"/> set, and the caller stores "" in place of the text.
    /// Other damage is repaired entry by entry so the three lists stay equal: an entry whose decal index
    /// is missing or not an integer is dropped, an entry whose colour is missing, short or unreadable keeps
    /// its decal in white, and with <paramref name="texturesPerGroup"/> given (texture count of each
    /// catalogue group) an entry outside the catalogue is dropped. Any repair sets
    /// <see cref="DecalListParse.Repaired"/>; storing <see cref="Format()"/> then mends the text.
    /// </remarks>
    public static DecalListParse Parse(string? text, IReadOnlyList<int>? texturesPerGroup = null)
    {
        if (string.IsNullOrEmpty(text))
        {
            return new DecalListParse(Empty, StoreEmpty: false, Repaired: false);
        }
        if (!text.Contains(';'))
        {
            return new DecalListParse(Empty, StoreEmpty: true, Repaired: false);
        }

        var pieces = text.Split(',');
        var groups = new List<int>(pieces.Length / 3);
        var decals = new List<int>(pieces.Length / 3);
        var colors = new List<ColorValue>(pieces.Length / 3);
        var repaired = false;
        for (var j = 0; j < pieces.Length; j += 3)
        {
            if (!NumberText.TryParseInt(pieces[j], out var group))
            {
                return new DecalListParse(Empty, StoreEmpty: true, Repaired: false);
            }
            if (j + 1 >= pieces.Length || !NumberText.TryParseInt(pieces[j + 1], out var decal))
            {
                repaired = true;
                continue;
            }
            if (texturesPerGroup is not null
                && ((uint)group >= (uint)texturesPerGroup.Count || (uint)decal >= (uint)Math.Max(texturesPerGroup[group], 0)))
            {
                repaired = true;
                continue;
            }
            var color = ColorValue.White;
            if (j + 2 >= pieces.Length || !ColorText.TryParseComponents(pieces[j + 2], ';', out color) || pieces[j + 2].Length == 0)
            {
                color = ColorValue.White;
                repaired = true;
            }
            groups.Add(group);
            decals.Add(decal);
            colors.Add(color);
        }
        return new DecalListParse(new DecalList(groups.ToArray(), decals.ToArray(), colors.ToArray()), StoreEmpty: false, repaired);
    }

    /// <summary>The decal list text of this list.</summary>
    public string Format() => Format(_groups, _decals, _colors);

    /// <summary>
    /// The decal list text of three parallel lists: for each entry, "," between entries, then
    /// group "," decal "," red ";" green ";" blue. Only the entries all three lists hold are written.
    /// </summary>
    public static string Format(IReadOnlyList<int> groups, IReadOnlyList<int> decals, IReadOnlyList<ColorValue> colors)
    {
        ArgumentNullException.ThrowIfNull(groups);
        ArgumentNullException.ThrowIfNull(decals);
        ArgumentNullException.ThrowIfNull(colors);
        var count = Math.Min(groups.Count, Math.Min(decals.Count, colors.Count));
        var text = new StringBuilder();
        for (var i = 0; i < count; i++)
        {
            if (text.Length > 0)
            {
                text.Append(',');
            }
            var color = colors[i];
            text.Append(NumberText.FormatInt(groups[i])).Append(',')
                .Append(NumberText.FormatInt(decals[i])).Append(',')
                .Append(NumberText.FormatFloat(color.R)).Append(';')
                .Append(NumberText.FormatFloat(color.G)).Append(';')
                .Append(NumberText.FormatFloat(color.B));
        }
        return text.ToString();
    }

    /// <summary>
    /// Whether a stored decal list text holds the entry of group <paramref name="group"/> and decal
    /// <paramref name="decal"/>: it begins with "g,d," or contains ",g,d,". No colour piece can match,
    /// because every colour holds ";" and no index does. The editor tells a paid decal from a previewed
    /// one with this test.
    /// </summary>
    public static bool Contains(string? text, int group, int decal)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        var entry = NumberText.FormatInt(group) + "," + NumberText.FormatInt(decal) + ",";
        return text.StartsWith(entry, StringComparison.Ordinal) || text.Contains("," + entry, StringComparison.Ordinal);
    }
}

/// <summary>What reading a stored decal list text gave.</summary>
/// <param name="List">The decals read.</param>
/// <param name="StoreEmpty">The stored text is not a decal list: store "" in its place.</param>
/// <param name="Repaired">Damaged entries were dropped or whitened: store the list's formatted text.</param>
public readonly record struct DecalListParse(DecalList List, bool StoreEmpty, bool Repaired);
