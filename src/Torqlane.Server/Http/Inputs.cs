using Torqlane.Formats.Protocol;
using Torqlane.Formats.Tracks;
using Torqlane.Server.Storage;

namespace Torqlane.Server.Http;

/// <summary>Checks of the values players send, each refusing with a clear 400 reason.</summary>
internal static class Inputs
{
    public const int MaxTrackIdChars = 32;
    public const int MaxSearchChars = 64;

    private static readonly System.Buffers.SearchValues<char> TrackIdChars =
        System.Buffers.SearchValues.Create("0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz");

    /// <summary>A player name or track title: printable text; U+0000 is allowed because the game puts it in place of separators.</summary>
    public static string Name(string value, string field, int maxChars, bool allowEmpty = false)
    {
        if (value.Length == 0 && !allowEmpty)
            throw Bad($"field \"{field}\" is missing");
        if (value.Length > maxChars)
            throw Bad($"field \"{field}\" is longer than {maxChars} characters");
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                i++;
                continue;
            }
            if (c == StoredText.NullStandIn || (c != '\0' && char.IsControl(c)) || char.IsSurrogate(c))
                throw Bad($"field \"{field}\" holds a character that is not allowed");
        }
        return value;
    }

    /// <summary>A track identifier as the server hands them out: letters and digits. Surrounding white space is dropped.</summary>
    public static string TrackId(string value, string field)
    {
        value = value.Trim();
        if (value.Length == 0 || value.Length > MaxTrackIdChars || value.AsSpan().ContainsAnyExcept(TrackIdChars))
            throw Bad($"field \"{field}\" is not a track identifier");
        return value;
    }

    /// <summary>A lap or run time: a positive finite number of seconds up to the configured maximum.</summary>
    public static float Time(string value, ServerOptions options)
    {
        if (!GrammarText.TryParseTime(value, out var seconds) || !float.IsFinite(seconds) || seconds <= 0 || seconds > options.MaxTimeSeconds)
            throw Bad("field \"Score\" is not a positive time in seconds");
        return seconds;
    }

    public static int Integer(string value, string field)
    {
        if (!GrammarText.TryParseInt(value, out var result))
            throw Bad($"field \"{field}\" is not an integer");
        return result;
    }

    /// <summary>Decodes an uploaded track text and refuses it unless it is a complete, raceable track.</summary>
    public static Level Track(string value)
    {
        if (!TrackText.TryDecode(value, out var level, out var error))
            throw Bad("field \"LevelInfo\" is not a track: " + error);
        if (level.levelPieces.Length != Level.CellCount || level.levelPieces.Any(p => p is null))
            throw Bad($"the track does not have {Level.CellCount} cells");
        if (!level.levelPieces.Any(p => p.basePiece == 2))
            throw Bad("the track has no finish piece");
        if (!level.levelPieces.Any(p => p.isCheckpoint))
            throw Bad("the track has no checkpoint");
        return level;
    }

    public static RequestRefused Bad(string reason) => new(StatusCodes.Status400BadRequest, reason);

    public static RequestRefused NotFound(string reason) => new(StatusCodes.Status404NotFound, reason);
}
