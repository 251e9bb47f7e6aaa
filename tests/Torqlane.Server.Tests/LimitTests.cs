/*
 * Checks that the server turns down posts that are too large, malformed or too frequent, and keeps
 * working afterwards. The first test takes its bodies from a table, posts each to a fresh server
 * with one uploaded track, and then reads that track's board and the health page. The second
 * starts a server with very low limits and counts on the exact order and number of its requests.
 */
using System.Net;
using System.Text;

namespace Torqlane.Server.Tests;

public class LimitTests
{
    /// <summary>
    /// Each body is built by a function because the track id exists only after the server has
    /// started. 3 &lt;&lt; 20 gives 3,145,728 characters and 3 &lt;&lt; 19 gives 1,572,864, which
    /// is 1.5 MiB. In the UTF-8 row, 0xC3 opens a two-byte sequence that 0x28 cannot complete.
    /// </summary>
    public static TheoryData<string, Func<string, HttpContent>, HttpStatusCode> BadPosts => new()
    {
        { "3 MiB body", track => Form(("action", "SubmitHighscore"), ("UserName", "Ann"), ("Level", track), ("Score", "30"), ("UserID", "d"), ("Replay", new string('1', 3 << 20))), HttpStatusCode.RequestEntityTooLarge },
        { "2000 fields", _ => new StringContent(string.Join('&', Enumerable.Range(0, 2000).Select(i => $"f{i}=1")), Encoding.UTF8, "application/x-www-form-urlencoded"), HttpStatusCode.RequestEntityTooLarge },
        { "1.5 MiB replay", track => Form(("action", "SubmitHighscore"), ("UserName", "Ann"), ("Level", track), ("Score", "30"), ("UserID", "d"), ("Replay", new string('1', 3 << 19))), HttpStatusCode.RequestEntityTooLarge },
        { "JSON body", _ => new StringContent("{\"Score\":1}", Encoding.UTF8, "application/json"), HttpStatusCode.UnsupportedMediaType },
        { "broken percent escape", _ => new StringContent("action=SubmitHighscore&UserName=%G1", Encoding.UTF8, "application/x-www-form-urlencoded"), HttpStatusCode.BadRequest },
        { "invalid UTF-8", _ => Raw([.. "UserName="u8, 0xC3, 0x28]), HttpStatusCode.BadRequest },
        { "field twice", track => Form(("action", "SubmitHighscore"), ("UserName", "Ann"), ("UserName", "Bob"), ("Level", track), ("Score", "30"), ("UserID", "d"), ("Replay", "-")), HttpStatusCode.BadRequest },
    };

    /// <summary>
    /// Takes pairs rather than a dictionary, so a field name can be sent twice.
    /// </summary>
    private static HttpContent Form(params (string, string)[] fields) =>
        new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));

    /// <summary>
    /// Sends the bytes as they are, which text content could not do for invalid UTF-8. The content
    /// type has to be set by hand, or the post would not be marked as a form.
    /// </summary>
    private static HttpContent Raw(byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        return content;
    }

    [Theory]
    [MemberData(nameof(BadPosts))]
    public async Task Malformed_and_oversized_posts_get_a_clear_error_and_store_nothing(string why, Func<string, HttpContent> body, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var c = server.Client;
        var track = await c.UploadAsync();
        // A client that waits for the go-ahead reads the refusal instead of writing into a connection the server has closed.
        var request = new HttpRequestMessage(HttpMethod.Post, c.BaseUrl + "/SubmitScore.php") { Content = body(track) };
        request.Headers.ExpectContinue = true;
        using var response = await c.SendAsync(request);
        Assert.True(response.StatusCode == expected, $"{why}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        Assert.Equal(" ", await c.OkAsync("GetScores.php", ("track", track)));
        using var health = await c.SendAsync(new HttpRequestMessage(HttpMethod.Get, server.Server.Address + "/health"));
        Assert.Equal("ok", await health.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Too_many_requests_from_one_address_get_429()
    {
        await using var server = await TestServer.StartAsync("sqlite", settings: new() { ["Torqlane:RequestsPerMinute"] = "5", ["Torqlane:WritesPerHour"] = "2" });
        var c = server.Client;
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
            statuses.Add((await c.PostAsync("UploadLevel.php", ("UserName", "Ann"), ("LevelName", "T" + i), ("LevelInfo", "x"), ("Version", "2"))).Status);
        // The level text "x" is invalid, yet refused uploads still use up the two writes: two are
        // answered with 400, the next two with 429.
        Assert.Equal([HttpStatusCode.BadRequest, HttpStatusCode.BadRequest, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
        for (var i = 0; i < 3; i++)
            statuses.Add((await c.PostAsync("GetScores.php", ("track", "abc"))).Status);
        // Four uploads and three reads make seven requests against a limit of five, so the last
        // must be refused. The health page still answers after that.
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);
        using var health = await c.SendAsync(new HttpRequestMessage(HttpMethod.Get, server.Server.Address + "/health"));
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }
}
