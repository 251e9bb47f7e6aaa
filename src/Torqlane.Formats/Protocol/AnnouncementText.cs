namespace Torqlane.Formats.Protocol;

/// <summary>An announcement: identifier, message, and an optional link with its caption.</summary>
public sealed record Announcement(int Id, string Message, string? Link = null, string? Caption = null);

/// <summary>Reply of "Announcement.php": pieces joined by "[".</summary>
public static class AnnouncementText
{
    /// <summary>
    /// Null when there is nothing new: a reply of five characters or less, fewer than two pieces, or an
    /// identifier that does not parse. The link is present only with four pieces or more.
    /// </summary>
    public static Announcement? Read(string reply)
    {
        if (reply.Length <= 5)
            return null;
        var p = reply.Split('[');
        if (p.Length < 2 || !GrammarText.TryParseInt(p[0], out var id))
            return null;
        return p.Length >= 4 ? new Announcement(id, p[1], p[2], p[3].Trim()) : new Announcement(id, p[1]);
    }

    /// <summary>
    /// Writes an announcement, or the empty reply for none. A reply of five characters or less reads as
    /// nothing new, so a very short message is padded with trailing spaces rather than silently lost.
    /// </summary>
    public static string Write(Announcement? announcement)
    {
        if (announcement is null)
            return "";
        var id = GrammarText.FormatInt(announcement.Id);
        var message = Clean(announcement.Message);
        var link = announcement.Link is null ? "" : "[" + Clean(announcement.Link) + "[" + Clean(announcement.Caption ?? "");
        var shortBy = 6 - (id.Length + 1 + message.Length + link.Length);
        if (shortBy > 0)
            message += new string(' ', shortBy);
        var text = id + "[" + message + link;
        return text;
    }

    private static string Clean(string value) => GrammarText.Clean(value, "[");
}
