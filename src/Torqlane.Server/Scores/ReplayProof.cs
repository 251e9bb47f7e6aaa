using System.Buffers;
using System.Collections.Concurrent;
using System.Numerics;
using Torqlane.Formats.Replays;
using Torqlane.Formats.Tracks;
using Torqlane.Server.Http;
using Torqlane.Server.Tracks;

namespace Torqlane.Server.Scores;

/// <summary>What a replay must show on one track: where laps start and end, the gates, and the least time a lap takes.</summary>
/// <param name="FirstLapSeconds">Least time of a lap from the start piece, at the top speed.</param>
/// <param name="LaterLapSeconds">Least time of a lap that begins on a finish piece, at the top speed.</param>
internal sealed record TrackShape(int Start, int[] Finishes, int[] Checkpoints, float FirstLapSeconds, float LaterLapSeconds)
{
    public static TrackShape? Of(Level level, float topSpeed)
    {
        var start = TrackCells.StartCell(level);
        if (start < 0)
            return null;
        var finishes = TrackCells.FinishCells(level);
        var gates = TrackCells.CheckpointCells(level);
        float ToFinish(int cell) => finishes.Min(f => TrackCells.Gap(cell, f));
        // Whatever the order the gates are taken in, a lap covers at least the way out to its farthest gate
        // and on to a finish; the gaps are between the nearest points of the cells, so this never overstates it.
        float Least(Func<int, float> from) => gates.Length == 0
            ? finishes.Min(from)
            : gates.Max(g => from(g) + ToFinish(g));
        var first = Least(c => TrackCells.Gap(start, c));
        var later = Least(c => finishes.Min(f => TrackCells.Gap(f, c)));
        return new TrackShape(start, finishes, gates, first / topSpeed, later / topSpeed);
    }

    public float LeastSeconds(int laps) => FirstLapSeconds + (laps - 1) * LaterLapSeconds;
}

/// <summary>
/// Checks a submitted time against its replay and the stored track: the game's recording interval, as many
/// samples as the time allows, no move faster than a car goes, and a path from the start piece over every
/// checkpoint cell to a finish piece. Refusals are logged with the device for the admin.
/// </summary>
internal sealed class ReplayProof(TrackService tracks, ServerOptions options, ILogger<ReplayProof> log)
{
    private const int MaxCachedTracks = 10_000;

    // Everything the recorder writes: integers, the header's decimals, separators. Anything else is not a replay
    // (and U+2400 would come back from storage as U+0000).
    private static readonly SearchValues<char> ReplayChars = SearchValues.Create("0123456789-.,; ");

    private readonly ConcurrentDictionary<string, TrackShape?> _shapes = new(StringComparer.Ordinal);

    /// <summary>Returns the replay text when it proves the time; otherwise logs and refuses with a 400 and the reason.</summary>
    public string Check(string track, int laps, float time, string replay, string device)
    {
        var shape = Shape(track);
        var reason = shape is null ? "the track cannot be raced" : Judge(shape, laps, time, replay, options);
        if (reason is null)
            return replay;
        log.LogWarning("Score refused on track {Track} ({Laps} lap(s), {Time} s) from device {Device}: {Reason}", track, laps, time, device, reason);
        throw Inputs.Bad(reason);
    }

    /// <summary>Why the replay does not prove <paramref name="time"/> for <paramref name="laps"/> laps, or null when it does.</summary>
    internal static string? Judge(TrackShape shape, int laps, float time, string text, ServerOptions options)
    {
        // The lap timer counts no lap of a second or less.
        if (time <= laps)
            return "the time is shorter than a lap can be";
        var least = shape.LeastSeconds(laps);
        if (time < least)
            return $"the time is below the least a run on this track can take ({least:0.00} s)";
        if (text == ReplayText.NoReplayMarker)
            return time >= ReplayRecording.OneLapReplayMinutes * 60
                ? null
                : $"a time under {ReplayRecording.OneLapReplayMinutes} minutes comes with its replay";
        if (text.AsSpan().ContainsAnyExcept(ReplayChars))
            return "the replay holds characters that are not part of a replay";
        if (!ReplayText.TryRead(text, out var replay, out var error))
            return "field \"Replay\" is not a replay: " + ReplayText.Describe(error);
        if (!ReplayRecording.IsRecordingInterval(replay.Interval))
            return $"the replay's interval is not the game's {ReplayRecording.Interval} s";

        var interval = ReplayRecording.Interval;
        var samples = replay.SampleCount;
        if (samples > ReplayRecording.ReplayMinutes(laps) * 60 / interval + laps)
            return "the replay is longer than any run the game sends with its replay";
        // Every lap's samples begin with it and follow every interval while it runs, so a lap of n samples
        // lasted from (n - 1) to n intervals, give or take a frame at either end.
        var slack = laps * options.ReplayToleranceSeconds;
        if (time < (samples - laps) * interval - slack || time > samples * interval + slack)
            return $"the replay's {samples} samples do not fit a time of {time} s";

        var path = replay.Positions;
        if (Jump(path, samples, interval, options.MaxCarSpeed) is { } jump)
            return $"the replay moves {jump:0.0} units between two samples, faster than a car goes";
        var margin = options.ReplayCellMargin;
        if (!TrackCells.Contains(shape.Start, path[0], margin))
            return "the replay does not start on the start piece";
        var end = path[samples - 1];
        if (!shape.Finishes.Any(f => TrackCells.Contains(f, end, margin)))
            return "the replay does not end on a finish piece";
        foreach (var gate in shape.Checkpoints)
        {
            var passed = false;
            for (var i = 0; i < samples && !passed; i++)
                passed = TrackCells.Contains(gate, path[i], margin);
            if (!passed)
                return "the replay does not pass every checkpoint";
        }
        return null;
    }

    // A long frame makes the recorder catch up: its samples all hold where the car got to, so a move is allowed
    // the time of the samples that repeat its end point.
    private static float? Jump(IReadOnlyList<Vector3> path, int samples, float interval, float topSpeed)
    {
        for (var i = 0; i + 1 < samples; i++)
        {
            var step = Vector3.Distance(path[i], path[i + 1]);
            if (step == 0f)
                continue;
            var run = 1;
            while (i + 1 + run < samples && path[i + 1 + run] == path[i + 1])
                run++;
            // Positions are written in hundredths.
            if (step > topSpeed * interval * run + 0.05f)
                return step;
        }
        return null;
    }

    private TrackShape? Shape(string track)
    {
        if (_shapes.TryGetValue(track, out var known))
            return known;
        // Tracks never change once stored, so a shape is worked out once.
        var shape = tracks.Data(track) is { } data && TrackText.TryDecode(data, out var level, out _)
            ? TrackShape.Of(level, options.MaxCarSpeed)
            : null;
        if (_shapes.Count >= MaxCachedTracks)
            _shapes.Clear();
        _shapes[track] = shape;
        return shape;
    }
}
