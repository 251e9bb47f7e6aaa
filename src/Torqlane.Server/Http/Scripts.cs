using Microsoft.Extensions.Options;

namespace Torqlane.Server.Http;

/// <summary>Maps a server script: a form post answered with plain UTF-8 text.</summary>
internal static class Scripts
{
    public delegate Task<string> Handler(Form form, HttpContext context);

    public static IEndpointConventionBuilder MapScript(this IEndpointRouteBuilder app, string prefix, string script, Handler handler)
    {
        var path = prefix.TrimEnd('/') + "/" + script;
        var options = app.ServiceProvider.GetRequiredService<IOptions<ServerOptions>>().Value;
        return app.MapPost(path, async context =>
        {
            string reply;
            try
            {
                var form = await Form.ReadAsync(context, options);
                reply = await handler(form, context);
            }
            catch (RequestRefused refused)
            {
                // The unread rest of an oversized body ends the connection; say so, so clients do not reuse it.
                if (refused.Status == StatusCodes.Status413PayloadTooLarge)
                    context.Response.Headers.Connection = "close";
                context.Response.StatusCode = refused.Status;
                reply = refused.Message;
            }
            context.Response.ContentType = "text/plain; charset=utf-8";
            var bytes = System.Text.Encoding.UTF8.GetBytes(reply);
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
        });
    }
}
