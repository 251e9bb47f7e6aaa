/*
 * Checks the fake web client that stands in for a network. Requests are recorded as they are made;
 * the Handler answers them at once, or they stay in Pending until Complete supplies a reply. When
 * a delegate is passed to the constructor, the reply takes effect as that delegate's action runs,
 * so the second test drains the queue itself.
 */
using System.Collections.Concurrent;
using Torqlane.Engine.Net;

namespace Torqlane.Engine.Tests.Net;

public sealed class FakeWebClientTests
{
    [Fact]
    public void HandlerAnswersAndEveryRequestIsRecorded()
    {
        var fake = new FakeWebClient
        {
            Handler = r => r.Url.EndsWith("GetRank.php") ? FakeReply.Ok("3") : FakeReply.Status(404),
        };

        var rank = fake.PostForm("https://example.test/GetRank.php", [new("Level", "42"), new("Mode", "0")]);
        var missing = fake.Get("https://example.test/none");

        Assert.Equal(("3", null, 200), (rank.Text, rank.Error, rank.StatusCode));
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
        Assert.Equal([rank, missing], fake.Requests);
        Assert.Equal([new("Level", "42"), new("Mode", "0")], Assert.Single(fake.PostsTo("GetRank.php")).Fields);
    }

    [Fact]
    public void UnansweredRequestWaitsAndAnswersGoThroughTheMainThread()
    {
        var mainThread = new ConcurrentQueue<Action>();
        var fake = new FakeWebClient(mainThread.Enqueue);

        var request = fake.PostForm("https://example.test/Vote.php", [new("LevelID", "1")]);
        Assert.Equal([request], fake.Pending);

        fake.Complete(request, FakeReply.TimedOut);
        Assert.Empty(fake.Pending);
        Assert.False(request.IsDone);
        // Complete already took the request out of Pending, so a second answer is refused even
        // though IsDone is still false.
        Assert.Throws<InvalidOperationException>(() => fake.Complete(request, FakeReply.Ok("")));

        while (mainThread.TryDequeue(out var action)) action();
        Assert.True(request.IsDone);
        Assert.Equal(WebErrors.Timeout, request.Error);
    }
}
