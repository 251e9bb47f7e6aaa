/*
 * Converts tracks between their text form and JSON, and prints a track's identity. Run picks the
 * verb; each one reads all of stdin, writes its result to stdout and reports trouble on stderr,
 * returning 0 for success, 1 for input it can't use and 2 for wrong arguments. Decode passes a
 * Level through ToJson and Encode gets one from FromJson, so the two methods must agree on member
 * names and on how non-finite floats are spelled. FromJson is strict: unknown, repeated or wrongly
 * typed members end in an exception that Encode turns into a message.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Torqlane.Formats.Tracks;

namespace Torqlane.Cli;

/// <summary>`torqlane track decode|encode|identity`.</summary>
internal static class TrackCommands
{
    private const string Usage = "usage: torqlane track decode|encode|identity [--culture NAME]  (reads standard input)";

    /// <summary>
    /// Names FromJson accepts. Each needs a case in its switch as well: a name listed here without
    /// one would pass the check in Members and then be dropped silently. PieceMembers stands in the
    /// same relation to GetPieces.
    /// </summary>
    private static readonly string[] LevelMembers = ["title", "creator", "worldType", "levelPieces", "trackType"];
    private static readonly string[] PieceMembers = ["basePiece", "modifier", "rotation", "height", "scale", "isCheckpoint"];

    public static int Run(string[] args, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0)
        {
            stderr.WriteLine(Usage);
            return 2;
        }
        try
        {
            switch (args[0])
            {
                // The length guard sends "decode extra" to the default case, so a stray argument
                // gives the usage text instead of being ignored. Identity checks its own arguments
                // because it takes an option.
                case "decode" when args.Length == 1:
                    return Decode(stdin, stdout, stderr);
                case "encode" when args.Length == 1:
                    return Encode(stdin, stdout, stderr);
                case "identity":
                    return Identity(args[1..], stdin, stdout, stderr);
                default:
                    stderr.WriteLine(Usage);
                    return 2;
            }
        }
        catch (IOException e)
        {
            // Reached when reading or writing a stream fails. args[0] exists here, since the empty
            // case returned earlier.
            stderr.WriteLine($"track {args[0]}: {e.Message}");
            return 1;
        }
    }

    private static int Decode(TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        // Trimmed because a file or pipe usually adds a line break after the track text.
        if (!TrackText.TryDecode(stdin.ReadToEnd().Trim(), out var level, out var error))
        {
            stderr.WriteLine($"track decode: {error}");
            return 1;
        }
        stdout.WriteLine(ToJson(level));
        return 0;
    }

    private static int Encode(TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        Level level;
        try
        {
            // FromJson reports malformed JSON as JsonException and a wrong shape or value as
            // FormatException; both count as bad input and return 1.
            level = FromJson(stdin.ReadToEnd());
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            stderr.WriteLine($"track encode: {OneLine(e.Message)}");
            return 1;
        }
        stdout.WriteLine(TrackText.Encode(level));
        return 0;
    }

    private static int Identity(string[] args, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        // Without --culture the process's current culture is used, so name one when runs on
        // different machines must use the same.
        var culture = CultureInfo.CurrentCulture;
        if (args.Length == 2 && args[0] == "--culture")
        {
            try
            {
                // "invariant" is this tool's own word for the invariant culture and is matched
                // before the lookup by name.
                culture = args[1] is "" or "invariant" ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(args[1]);
            }
            catch (CultureNotFoundException)
            {
                stderr.WriteLine($"track identity: unknown culture '{args[1]}'");
                return 2;
            }
        }
        else if (args.Length != 0)
        {
            stderr.WriteLine(Usage);
            return 2;
        }

        if (!TrackText.TryDecode(stdin.ReadToEnd().Trim(), out var level, out var error))
        {
            stderr.WriteLine($"track identity: {error}");
            return 1;
        }
        stdout.WriteLine(TrackIdentity.Of(level, culture));
        return 0;
    }

    /// <summary>
    /// Keeps an error on a single stderr line even if the exception's message has several.
    /// </summary>
    private static string OneLine(string message) => message.ReplaceLineEndings(" ");

    // ---- JSON, members named and ordered as in the record ----

    internal static string ToJson(Level level)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            // A null title or creator is written as JSON null, which GetString reads back as null.
            w.WriteString("title", level.title);
            w.WriteString("creator", level.creator);
            w.WriteNumber("worldType", level.worldType);
            w.WriteStartArray("levelPieces");
            // Cells carry no index: a cell's place in the array is its place in the track, so the
            // order must be kept.
            foreach (var p in level.levelPieces)
            {
                w.WriteStartObject();
                w.WriteNumber("basePiece", p.basePiece);
                w.WriteNumber("modifier", p.modifier);
                w.WriteNumber("rotation", p.rotation);
                WriteSingle(w, "height", p.height);
                WriteSingle(w, "scale", p.scale);
                w.WriteBoolean("isCheckpoint", p.isCheckpoint);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("trackType", level.trackType);
            w.WriteEndObject();
        }
        // GetBuffer returns the whole allocated array, which can be longer than what was written,
        // so Length sets the end.
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    // JSON has no NaN or infinities; a stored track may still hold them, so they travel as text.
    private static void WriteSingle(Utf8JsonWriter w, string name, float value)
    {
        // WriteNumber throws on non-finite values. The invariant culture spells them NaN, Infinity
        // and -Infinity, exactly the strings GetSingle accepts.
        if (float.IsFinite(value))
            w.WriteNumber(name, value);
        else
            w.WriteString(name, value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Builds a Level from JSON. Only levelPieces is required: a missing title or creator becomes
    /// empty text, and a missing worldType or trackType keeps the value a new Level has.
    /// </summary>
    internal static Level FromJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        // Enumerating a non-object would throw InvalidOperationException, which Encode doesn't
        // catch, so the kind is checked first.
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("the track must be a JSON object");

        var level = new Level { title = "", creator = "" };
        var sawPieces = false;
        foreach (var member in Members(root, LevelMembers, "the track"))
        {
            var v = member.Value;
            switch (member.Name)
            {
                case "title": level.title = GetString(v, "title"); break;
                case "creator": level.creator = GetString(v, "creator"); break;
                case "worldType": level.worldType = GetInt32(v, "worldType"); break;
                case "trackType": level.trackType = GetInt32(v, "trackType"); break;
                case "levelPieces":
                    level.levelPieces = GetPieces(v);
                    sawPieces = true;
                    break;
            }
        }
        if (!sawPieces)
            throw new FormatException("the track has no levelPieces");
        return level;
    }

    /// <summary>
    /// Reads the cells in array order and insists on exactly Level.CellCount of them, so a Level
    /// from JSON has neither missing nor surplus cells.
    /// </summary>
    private static LevelPiece[] GetPieces(JsonElement array)
    {
        if (array.ValueKind != JsonValueKind.Array)
            throw new FormatException("levelPieces must be an array");
        var count = array.GetArrayLength();
        if (count != Level.CellCount)
            throw new FormatException($"levelPieces has {count} cells, expected {Level.CellCount}");

        var pieces = new LevelPiece[count];
        var i = 0;
        foreach (var cell in array.EnumerateArray())
        {
            if (cell.ValueKind != JsonValueKind.Object)
                throw new FormatException($"cell {i} must be an object");
            // Members a cell leaves out keep the fresh cell's values.
            var p = new LevelPiece();
            foreach (var member in Members(cell, PieceMembers, $"cell {i}"))
            {
                // Puts the place into the error text: a bad height in the eighth cell reads "cell
                // 7 height must be a number", counting from 0.
                var name = $"cell {i} {member.Name}";
                switch (member.Name)
                {
                    case "basePiece": p.basePiece = GetInt32(member.Value, name); break;
                    case "modifier": p.modifier = GetInt32(member.Value, name); break;
                    case "rotation": p.rotation = GetInt32(member.Value, name); break;
                    case "height": p.height = GetSingle(member.Value, name); break;
                    case "scale": p.scale = GetSingle(member.Value, name); break;
                    case "isCheckpoint":
                        p.isCheckpoint = member.Value.ValueKind switch
                        {
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            _ => throw new FormatException($"{name} must be true or false"),
                        };
                        break;
                }
            }
            pieces[i++] = p;
        }
        return pieces;
    }

    // A misspelt or repeated member would otherwise be dropped without a word.
    private static List<JsonProperty> Members(JsonElement obj, string[] known, string what)
    {
        // The whole object is checked before the caller sees any member. Names must match exactly,
        // so "Title" is rejected as unknown.
        var members = new List<JsonProperty>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (Array.IndexOf(known, p.Name) < 0)
                throw new FormatException($"{what} has an unknown member '{p.Name}'");
            if (!seen.Add(p.Name))
                throw new FormatException($"{what} has '{p.Name}' twice");
            members.Add(p);
        }
        return members;
    }

    private static string? GetString(JsonElement v, string name) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Null => null,
        _ => throw new FormatException($"{name} must be a string or null"),
    };

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on a non-number. Fractions such as 1.5
    /// and values out of range such as 3000000000 are refused, not rounded or wrapped.
    /// </summary>
    private static int GetInt32(JsonElement v, string name) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw new FormatException($"{name} must be a 32-bit integer");

    private static float GetSingle(JsonElement v, string name)
    {
        // The finite test refuses a number too large for a float, such as 1e39, which can
        // otherwise come back as infinity.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f))
            return f;
        // Strings are accepted for the three non-finite values WriteSingle produces; "1.5" in
        // quotes is refused.
        if (v.ValueKind == JsonValueKind.String && v.GetString() is "NaN" or "Infinity" or "-Infinity")
            return float.Parse(v.GetString()!, CultureInfo.InvariantCulture);
        throw new FormatException($"{name} must be a number");
    }
}
