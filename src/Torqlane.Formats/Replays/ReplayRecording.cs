namespace Torqlane.Formats.Replays;

/// <summary>
/// How the game records replays, shared by the recorder and by the server that checks uploaded ones.
/// </summary>
public static class ReplayRecording
{
    /// <summary>Seconds of game time between two samples; its text "0.05" is four characters without "01".</summary>
    public const float Interval = 0.05f;

    /// <summary>A one-lap score is sent without its replay ("-") once the race clock shows this many minutes.</summary>
    public const int OneLapReplayMinutes = 5;

    /// <summary>A three-lap score is sent without its replay once the race clock shows this many minutes.</summary>
    public const int ThreeLapReplayMinutes = 7;

    /// <summary>Whether <paramref name="interval"/>, as read from a header, is the recording interval.</summary>
    public static bool IsRecordingInterval(float interval) => MathF.Abs(interval - Interval) < 1e-6f;

    /// <summary>Minutes of race clock from which a run of <paramref name="laps"/> laps (1 or 3) is sent without its replay.</summary>
    public static int ReplayMinutes(int laps) => laps >= 3 ? ThreeLapReplayMinutes : OneLapReplayMinutes;
}
