namespace Torqlane.Game.Editor;

/// <summary>
/// The title rules the track server applies to an upload, checked while the player types so that a title is
/// never refused later: at most <see cref="MaxChars"/> characters, printable text only. The separators the
/// editor replaces by U+0000 are allowed (the server accepts U+0000); U+2400 is not, because the server keeps
/// U+0000 as that character.
/// </summary>
public static class TrackTitle
{
    /// <summary>The longest title the server takes.</summary>
    public const int MaxChars = 64;

    /// <summary>Characters the editor stores as U+0000, so that lists of tracks can use them as separators.</summary>
    public static readonly char[] Separators = [',', ';', '.', '_'];

    /// <summary>Why <paramref name="title"/> would be refused, or null when it is fine.</summary>
    public static string? Problem(string title)
    {
        ArgumentNullException.ThrowIfNull(title);
        if (title.Length > MaxChars)
            return $"A title can be at most {MaxChars} characters long.";
        for (var i = 0; i < title.Length; i++)
        {
            var c = title[i];
            if (char.IsHighSurrogate(c) && i + 1 < title.Length && char.IsLowSurrogate(title[i + 1]))
            {
                i++;
                continue;
            }
            if (c == '\u2400' || char.IsControl(c) || char.IsSurrogate(c))
                return "The title holds a character that cannot be used.";
        }
        return null;
    }

    /// <summary>The title as stored: every separator replaced by U+0000, the length kept.</summary>
    public static string ForStorage(string title)
    {
        ArgumentNullException.ThrowIfNull(title);
        var chars = title.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (Array.IndexOf(Separators, chars[i]) >= 0)
                chars[i] = '\0';
        }
        return new string(chars);
    }

    /// <summary>A stored title as the player reads and types it (U+0000 shown as a space).</summary>
    public static string ForDisplay(string? stored) => (stored ?? "").Replace('\0', ' ');
}
