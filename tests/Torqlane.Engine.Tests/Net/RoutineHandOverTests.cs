/*
 * Checks how a coroutine that yields a web request is resumed by the game runtime. The client,
 * real or fake, receives runtime.MainThread and hands its finished replies to it; RunFrame then
 * carries the waiting routine on. The first test goes through a real socket and checks the thread,
 * the second uses the fake client to pin down the exact frame.
 */
using System.Collections;
using Torqlane.Engine.Core;
using Torqlane.Engine.Net;

namespace Torqlane.Engine.Tests.Net;

/// <summary>A routine that yields a request resumes on the main thread once the reply is handed over.</summary>
public sealed class RoutineHandOverTests
{
    [Fact]
    public void RoutineWaitsForARealReplyAndResumesInAFrame()
    {
        using var runtime = new GameRuntime();
        using var client = new WebClient(runtime.MainThread);
        // The delay makes the reply arrive some frames after the routine began to wait.
        using var server = new LoopbackServer(async r =>
        {
            await Task.Delay(100);
            return LoopbackServer.Reply(200, "OK", "1,Creator,Title");
        });
        var mainThread = Environment.CurrentManagedThreadId;
        string? seen = null;
        int? resumedOn = null;

        IEnumerator Fetch()
        {
            var request = client.PostForm(server.Url("/DailyChallenge.php"), []);
            yield return request;
            // A failed request also sets seen, so the loop below ends at once and the assertion
            // shows the error text instead of running to the deadline.
            seen = request.Error ?? request.Text;
            resumedOn = Environment.CurrentManagedThreadId;
        }

        runtime.StartRoutine(Fetch());
        var deadline = Environment.TickCount64 + 15_000;
        while (seen is null && Environment.TickCount64 < deadline)
        {
            runtime.RunFrame(0.016f);
            Thread.Sleep(5); // a synchronous loop keeps every frame on this one thread
        }

        Assert.Equal("1,Creator,Title", seen);
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public void FakeReplyResumesItsRoutineInTheNextFrameAndNotBefore()
    {
        using var runtime = new GameRuntime();
        var fake = new FakeWebClient(runtime.MainThread);
        var order = new List<string>();

        IEnumerator Ask(string script)
        {
            var request = fake.PostForm("https://server.test/" + script, []);
            yield return request;
            order.Add(script + ":" + request.Text);
        }

        runtime.StartRoutine(Ask("GetScores.php"));
        runtime.StartRoutine(Ask("GetRank.php"));
        runtime.RunFrame(0.016f);
        Assert.Empty(order);

        // The routine started second is answered first, which shows that each one waits for its
        // own request and not for its turn.
        fake.Complete(fake.PostsTo("GetRank.php")[0], FakeReply.Ok("4"));
        // Complete does not resume the routine inline; that takes the next RunFrame.
        Assert.Empty(order);
        runtime.RunFrame(0.016f);
        Assert.Equal(["GetRank.php:4"], order);

        fake.Complete(fake.PostsTo("GetScores.php")[0], FakeReply.Ok(" "));
        runtime.RunFrame(0.016f);
        Assert.Equal(["GetRank.php:4", "GetScores.php: "], order);
    }
}
