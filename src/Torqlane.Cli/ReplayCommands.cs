/*
 * Carries out the replay, clock and countdown commands. Run reads a replay text from stdin and
 * prints a JSON summary of it, while Clock and Countdown both go through PrintTime, which turns
 * one argument into seconds and prints the converted text. Results go to stdout and messages to
 * stderr, so piped output holds results alone.
 */
using System.Text.Json;
using Torqlane.Formats.Replays;
using Torqlane.Formats.Texts;

namespace Torqlane.Cli;

/// <summary>`torqlane replay read`, `torqlane clock`, `torqlane countdown`.</summary>
internal static class ReplayCommands
{
    /// <summary>
    /// Exit code when the command was well formed but its input could not be read; Usage is for
    /// wrong arguments.
    /// </summary>
    private const int Rejected = 1;
    private const int Usage = 2;

    public static int Run(string[] args, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length != 1 || args[0] != "read")
        {
            stderr.WriteLine("usage: torqlane replay read < replay.txt");
            return Usage;
        }

        // A file or a pipe usually ends the text with a line break that is not part of the replay.
        var text = stdin.ReadToEnd().TrimEnd('\r', '\n');
        if (!ReplayText.TryRead(text, out var replay, out var error))
        {
            stderr.WriteLine($"replay rejected: {ReplayText.Describe(error)}");
            return Rejected;
        }

        // Positions and rotations are reduced to their counts, so the summary stays one short line
        // however long the replay is.
        var summary = new ReplaySummary(
            replay.IsMicro,
            replay.Chassis,
            replay.Body,
            replay.Spoiler,
            replay.Interval,
            replay.Positions.Count,
            replay.Rotations.Count);
        stdout.WriteLine(JsonSerializer.Serialize(summary, SummaryJson));
        return 0;
    }

    public static int Clock(string[] args, TextWriter stdout, TextWriter stderr) =>
        PrintTime("clock", args, ClockText.ConvertTime, stdout, stderr);

    public static int Countdown(string[] args, TextWriter stdout, TextWriter stderr) =>
        PrintTime("countdown", args, CountdownText.ConvertTime, stdout, stderr);

    /// <summary>
    /// Shared by Clock and Countdown, which differ just in the verb shown in the usage text and in
    /// the converter. The converter runs only once the argument has parsed.
    /// </summary>
    private static int PrintTime(string verb, string[] args, Func<float, string> convert, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length != 1)
        {
            stderr.WriteLine($"usage: torqlane {verb} <seconds>");
            return Usage;
        }
        if (!NumberText.TryParseFloat(args[0], out var seconds))
        {
            stderr.WriteLine($"'{args[0]}' is not a number of seconds");
            return Rejected;
        }
        stdout.WriteLine(convert(seconds));
        return 0;
    }

    /// <summary>
    /// Camel case names the members in the output: Micro is written as "micro".
    /// </summary>
    private static readonly JsonSerializerOptions SummaryJson = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private sealed record ReplaySummary(
        bool Micro,
        int Chassis,
        int Body,
        int Spoiler,
        float Interval,
        int Positions,
        int Rotations);
}
