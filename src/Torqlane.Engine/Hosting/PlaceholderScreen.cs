using Torqlane.Engine.Core;

namespace Torqlane.Engine.Hosting;

/// <summary>
/// A plain screen of text drawn by <see cref="PlaceholderScreenRenderer"/>: a title, a subtitle and a list
/// of entries. Stands in for scenes whose real user interface is not built yet.
/// </summary>
public sealed class PlaceholderScreen : Component
{
    /// <summary>Large heading.</summary>
    public string Title { get; set; } = "";

    /// <summary>Line under the heading.</summary>
    public string Subtitle { get; set; } = "";

    /// <summary>Entries listed under the heading, one per line.</summary>
    public List<string> Entries { get; set; } = new();

    /// <summary>Small hint at the bottom of the window.</summary>
    public string Footer { get; set; } = "";

    /// <inheritdoc />
    protected internal override void OnCloned(Component source) => Entries = new List<string>(Entries);
}
