using System.Globalization;

namespace Torqlane.App.Shell;

/// <summary>
/// The App's command line: <c>--frames N</c> and <c>--screenshot PATH</c> for tests and CI,
/// <c>--log-frame-times FILE</c> to write every frame's duration to a file.
/// </summary>
public sealed record AppOptions(int? Frames, string? ScreenshotPath, string? FrameTimeLog = null)
{
    /// <summary>Usage text shown for a bad command line.</summary>
    public const string Usage = "usage: Torqlane.App [--frames N] [--screenshot PATH] [--log-frame-times FILE]";

    /// <summary>Parses <paramref name="args"/>; throws <see cref="FormatException"/> with a clear message on bad input.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        int? frames = null;
        string? screenshot = null;
        string? frameLog = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--frames":
                    if (i + 1 >= args.Count || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        throw new FormatException("--frames needs a whole number of at least 1.");
                    frames = n;
                    break;
                case "--screenshot":
                    if (i + 1 >= args.Count || args[i + 1].Length == 0)
                        throw new FormatException("--screenshot needs a file path.");
                    screenshot = args[++i];
                    break;
                case "--log-frame-times":
                    if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        throw new FormatException("--log-frame-times needs a file path.");
                    frameLog = args[++i];
                    break;
                default:
                    throw new FormatException($"Unknown argument \"{args[i]}\".");
            }
        }
        return new AppOptions(frames, screenshot, frameLog);
    }
}
