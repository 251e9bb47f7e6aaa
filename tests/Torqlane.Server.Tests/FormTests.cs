using System.Net;
using System.Text;

namespace Torqlane.Server.Tests;

/// <summary>The form reader unescapes in a pooled buffer: escapes, "+", UTF-8 and chunked bodies must come through whole.</summary>
public class FormTests
{
    public static TheoryData<string, bool, string> Bodies => new()
    {
        // Escaped field names, "+" for space and escaped multi-byte UTF-8 in a value.
        { "escapes", false, "action=SubmitHighscore&%55ser%4eame=Ann+L%C3%A9a&Level={track}&Score=60&UserID=dev-1&Replay={replay}" },
        // Raw UTF-8 bytes, no Content-Length, and a body larger than the reader's first buffer.
        { "chunked", true, "action=SubmitHighscore&UserName=Ann Léa&&Level={track}&Score=60&UserID=dev-1&Replay={replay}&" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task Fields_arrive_exactly_however_the_body_is_encoded(string why, bool chunked, string template)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var c = server.Client;
        var track = await c.UploadAsync();
        var replay = Replays.Covering(60f);
        Assert.True(replay.Length > 16 * 1024, "the replay must outgrow the first read buffer");
        var body = Encoding.UTF8.GetBytes(template.Replace("{track}", track).Replace("{replay}", Uri.EscapeDataString(replay)));
        using var request = new HttpRequestMessage(HttpMethod.Post, c.BaseUrl + "/SubmitScore.php") { Content = new Body(body, chunked) };
        using var response = await c.SendAsync(request);
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{why}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");

        // A short form right after the long one must not see anything the pooled buffer held before.
        Assert.Equal("Ann Léa_60", await c.OkAsync("GetScores.php", ("track", track)));
        Assert.Equal(replay, await c.OkAsync("GetReplay.php", ("time", "60"), ("user", "Ann Léa"), ("track", track)));
    }

    /// <summary>Form content sent with its length, or chunked when the length is withheld.</summary>
    private sealed class Body : HttpContent
    {
        private readonly byte[] _bytes;
        private readonly bool _chunked;

        public Body(byte[] bytes, bool chunked)
        {
            _bytes = bytes;
            _chunked = chunked;
            Headers.ContentType = new("application/x-www-form-urlencoded");
        }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            // Several writes, so a chunked body arrives in pieces.
            for (var at = 0; at < _bytes.Length; at += 5000)
                await stream.WriteAsync(_bytes.AsMemory(at, Math.Min(5000, _bytes.Length - at)));
        }

        protected override bool TryComputeLength(out long length)
        {
            length = _bytes.Length;
            return !_chunked;
        }
    }
}
