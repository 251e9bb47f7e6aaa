using System.Text;
using Microsoft.Extensions.Options;

namespace Torqlane.Server.Http;

/// <summary>A script's reply: text, or text already encoded as UTF-8 (a cached board sent as it stands).</summary>
internal readonly struct Reply
{
    private readonly string? _text;
    private readonly byte[]? _utf8;

    private Reply(string? text, byte[]? utf8)
    {
        _text = text;
        _utf8 = utf8;
    }

    public static implicit operator Reply(string text) => new(text, null);

    /// <summary>A reply whose UTF-8 bytes are ready; the array must not change afterwards.</summary>
    public static Reply Utf8(byte[] bytes) => new(null, bytes);

    public async ValueTask WriteAsync(HttpResponse response, CancellationToken cancellationToken)
    {
        if (_utf8 is { } bytes)
        {
            response.ContentLength = bytes.Length;
            if (bytes.Length > 0)
                await response.Body.WriteAsync(bytes, cancellationToken);
            return;
        }
        var text = _text ?? "";
        response.ContentLength = Encoding.UTF8.GetByteCount(text);
        if (text.Length == 0)
            return;
        // Encoded straight into the response buffers: no byte array per request.
        Encoding.UTF8.GetBytes(text, response.BodyWriter);
        await response.BodyWriter.FlushAsync(cancellationToken);
    }
}

/// <summary>Maps a server script: a form post answered with plain UTF-8 text.</summary>
internal static class Scripts
{
    private const string TextPlain = "text/plain; charset=utf-8";

    public delegate Task<string> Handler(Form form, HttpContext context);

    /// <summary>A script that answers without awaiting anything, such as a board served from the cache.</summary>
    public delegate Reply ReadHandler(Form form);

    public static IEndpointConventionBuilder MapScript(this IEndpointRouteBuilder app, string prefix, string script, Handler handler) =>
        Map(app, prefix, script, handler, null);

    public static IEndpointConventionBuilder MapReadScript(this IEndpointRouteBuilder app, string prefix, string script, ReadHandler handler) =>
        Map(app, prefix, script, null, handler);

    private static IEndpointConventionBuilder Map(IEndpointRouteBuilder app, string prefix, string script, Handler? handler, ReadHandler? read)
    {
        var path = prefix.TrimEnd('/') + "/" + script;
        var options = app.ServiceProvider.GetRequiredService<IOptions<ServerOptions>>().Value;
        return app.MapPost(path, context => ServeAsync(context, options, handler, read));
    }

    private static async Task ServeAsync(HttpContext context, ServerOptions options, Handler? handler, ReadHandler? read)
    {
        Reply reply;
        try
        {
            using var form = await Form.ReadAsync(context, options);
            reply = read is not null ? read(form) : await handler!(form, context);
        }
        catch (RequestRefused refused)
        {
            // The unread rest of an oversized body ends the connection; say so, so clients do not reuse it.
            if (refused.Status == StatusCodes.Status413PayloadTooLarge)
                context.Response.Headers.Connection = "close";
            context.Response.StatusCode = refused.Status;
            reply = refused.Message;
        }
        context.Response.ContentType = TextPlain;
        await reply.WriteAsync(context.Response, context.RequestAborted);
    }
}
