namespace Torqlane.Formats.Protocol;

/// <summary>A score kept for a retry after its upload failed: the time and the replay text (or "-").</summary>
public sealed record FailedUpload(float Score, string Replay);

/// <summary>The stored failed-upload record: time text "~" replay text.</summary>
public static class FailedUploadText
{
    /// <summary>Null unless the record splits into exactly two pieces on "~" and the time reads as a float.</summary>
    public static FailedUpload? Read(string? record)
    {
        if (string.IsNullOrEmpty(record))
            return null;
        var pieces = record.Split('~');
        if (pieces.Length != 2 || !GrammarText.TryParseTime(pieces[0], out var score))
            return null;
        return new FailedUpload(score, pieces[1]);
    }

    /// <summary>Writes the record. A replay never contains "~"; one that does is not a replay and is dropped for "-".</summary>
    public static string Write(FailedUpload upload) =>
        GrammarText.FormatTime(upload.Score) + "~" + (upload.Replay.Contains('~') ? ServerScripts.NoReplay : upload.Replay);
}
