/*
 * Drives each official track with the pilot on a headless host, collects the scores and replays
 * the race uploads, and posts them to a server running in this process. Drive produces the
 * submissions, the test uploads the track and sends them, and Figures describes each one for the
 * test log. The track goes first, because the score posts need the id the server answers with.
 */
using System.Globalization;
using System.Net;
using System.Numerics;
using Torqlane.Content.Race;
using Torqlane.Content.Scenes;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Protocol;
using Torqlane.Formats.Replays;
using Torqlane.Formats.Tracks;
using Torqlane.Game.Online;
using Torqlane.Server;
using Xunit.Abstractions;
using Official = Torqlane.Content.OfficialTracks.OfficialTracks;

namespace Torqlane.App.Tests;

/// <summary>
/// Replays the game records itself, on every official track, posted with their own times to the real server on
/// loopback: the server's proof of a time must take every one of them.
/// </summary>
public class RecordedReplayServerTests(ITestOutputHelper output)
{
    // Two physics steps per frame, as the headless race tests run.
    private const float Frame = 1f / 30f;

    /// <summary>
    /// Only the name travels as test data; the level is looked up again by it, so names must be
    /// unique.
    /// </summary>
    public static TheoryData<string> Tracks => [.. Official.AllLevels.Select(t => t.Name)];

    [Theory]
    [MemberData(nameof(Tracks))]
    public async Task Autopilot_laps_and_runs_are_accepted_with_their_own_times(string track)
    {
        var level = Official.AllLevels.First(t => t.Name == track).Level;
        // Three laps are raced only where the path closes on itself; other tracks get a single
        // run.
        var loop = TrackPath.Of(level).IsLoop;
        var submissions = Drive(level, track, threeLaps: loop);
        // Without these checks an empty list of submissions would pass, since nothing would be
        // refused.
        Assert.Contains(submissions, s => s.Action == "UploadScore");
        if (loop)
            Assert.Contains(submissions, s => s.Action == "UploadThreeScore");

        var folder = Directory.CreateTempSubdirectory("torqlane-replays-").FullName;
        try
        {
            // Port 0 lets the system choose a free port, and BaseUrl then tells which. The server
            // is disposed at the end of the try block, before the finally deletes its folder.
            await using var server = await EmbeddedServer.StartAsync("http://127.0.0.1:0", folder, default,
                new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = "Warning" });
            using var http = new HttpClient();
            async Task<(HttpStatusCode, string)> Post(string script, params (string, string)[] fields)
            {
                using var response = await http.PostAsync(server.BaseUrl + "/" + script,
                    new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
                return (response.StatusCode, await response.Content.ReadAsStringAsync());
            }
            var (uploaded, id) = await Post(ServerScripts.UploadLevel, ("UserName", "Pilot"), ("LevelName", track), ("LevelInfo", TrackText.Encode(level)), ("Version", "2"));
            Assert.Equal(HttpStatusCode.OK, uploaded);

            // Refusals are gathered rather than asserted one at a time, so a failure shows all of
            // them for the track.
            var refused = new List<string>();
            foreach (var s in submissions)
            {
                var three = s.Action == "UploadThreeScore";
                // The server judges this formatted text, not the raw float.
                var time = GrammarText.FormatTime(s.Score);
                var (status, body) = await Post(ServerScripts.SubmitScore, ("action", three ? "SubmitHighscoreThree" : "SubmitHighscore"),
                    ("UserName", "Pilot"), ("Level", id), ("Score", time), ("UserID", "pilot-device"), ("Replay", s.Replay));
                output.WriteLine($"{track} {(three ? "three laps" : "one lap")} {time} s: {Figures(s, three ? 3 : 1)} -> {(int)status} {body}");
                if (status != HttpStatusCode.OK)
                    refused.Add($"{time} s ({(three ? 3 : 1)} laps): {(int)status} {body}");
            }
            Assert.Empty(refused);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>Races the track on the headless host with the road-following pilot and returns what the timer uploaded.</summary>
    private static List<ScoreSubmission> Drive(Level level, string name, bool threeLaps)
    {
        using var host = new HeadlessHost();
        var store = new MemorySettingsStore();
        host.Runtime.Services.Set<ISettingsStore>(store);
        host.Runtime.Services.Set<IMarkStore>(store);
        // The race scene takes no level as an argument; it is handed over through the store, so
        // this comes before loading.
        TrackViewer.HandOver(store, level, TrackViewer.IdOf(name));
        RaceSceneParts? scene = null;
        // The builder keeps the scene's parts in the local variable, which stays null until
        // LoadScene has run it.
        host.Runtime.Scenes.Register(RaceScene.Number, new SceneBuilder((rt, _) => scene = RaceScene.Build(rt)), RaceScene.Name);
        host.LoadScene(RaceScene.Number);
        scene!.RaceLoop.Mode.Skip();
        host.Step();
        var race = scene!.RaceLoop;
        race.Mode.threeLap = threeLaps;
        host.RunFor(1f, Frame);
        var pilot = Autopilot.Drive(host.Runtime, scene.Input, scene.Car, level);
        // A three-lap race waits for its own upload, and the one-lap scores sent on the way stay
        // in the list. Otherwise the first submission ends the run. The limit is 200 s.
        var done = host.RunUntil(() => threeLaps
            ? race.Scores.submissions.Any(s => s.Action == "UploadThreeScore")
            : race.Scores.submissions.Count > 0, 200f, Frame);
        Assert.True(done, $"{name}: the pilot finished within 200 s (laps {race.Timer.laps}, resets {pilot.resets})");
        return race.Scores.submissions;
    }

    // How close the time sits to its samples and the fastest move between two of them.
    private static string Figures(ScoreSubmission s, int laps)
    {
        if (!ReplayText.TryRead(s.Replay, out var replay, out _))
            return "no replay";
        // Speed is distance over the sample interval: 2 units in 0.1 s is 20 units/s. With fewer
        // than two samples it stays 0.
        var fastest = 0f;
        for (var i = 0; i + 1 < replay.SampleCount; i++)
            fastest = MathF.Max(fastest, Vector3.Distance(replay.Positions[i], replay.Positions[i + 1]) / replay.Interval);
        // A lap of k samples spans k - 1 intervals, so n samples over several laps span n - laps.
        // With 303 samples, three laps and 0.1 s that is 30 s, and a score of 30.05 s prints
        // 0.050.
        var n = replay.SampleCount;
        return string.Create(CultureInfo.InvariantCulture,
            $"{n} samples, time - (n - laps) x interval = {s.Score - (n - laps) * replay.Interval:0.000} s, fastest move {fastest:0.0} units/s");
    }
}
