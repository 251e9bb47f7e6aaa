using System.Collections;
using Torqlane.Engine.Core;

namespace Torqlane.Game.Online;

/// <summary>What the lap timer asked the leaderboard client to submit.</summary>
/// <param name="Action">"UploadScore" or "UploadThreeScore".</param>
public sealed record ScoreSubmission(string Action, string UserName, float Score, string Replay);

/// <summary>
/// The leaderboard client as far as the race loop needs it. Until the online client lands, the uploads are
/// routines that only record what they were asked to send, so a race works offline and tests can see the
/// submissions.
/// </summary>
public class OnlineScores : Component
{
    /// <summary>Every submission asked for since the scene started, oldest first.</summary>
    public List<ScoreSubmission> submissions = new();

    /// <summary>Submits a one-lap time with its replay text ("-" for none).</summary>
    public IEnumerator UploadScore(string UserName, float Score, string Replay) =>
        Record(new ScoreSubmission("UploadScore", UserName, Score, Replay));

    /// <summary>Submits a three-lap time with its replay text ("-" for none).</summary>
    public IEnumerator UploadThreeScore(string UserName, float Score, string Replay) =>
        Record(new ScoreSubmission("UploadThreeScore", UserName, Score, Replay));

    // Recorded when asked, not when the routine first runs, so a refused routine (object switched off)
    // still shows what the timer wanted to send.
    private IEnumerator Record(ScoreSubmission submission)
    {
        submissions.Add(submission);
        return Array.Empty<object>().GetEnumerator();
    }
}
