using System.Globalization;

namespace Torqlane.App.Shell;

/// <summary>
/// The App's command line: <c>--frames N</c> and <c>--screenshot PATH</c> for tests and CI,
/// <c>--log-frame-times FILE</c> to write every frame's duration to a file, <c>--scene N</c> to open a scene at
/// start as if chosen from the menu, <c>--size WxH</c> for the window's size and <c>--menu VIEW</c> to open the
/// main menu on one of its screens (title, vehicle, garage, settings, news, howto, rewards, slots) and
/// <c>--autopilot</c> to let the road-following pilot drive every race car.
/// </summary>
public sealed record AppOptions(int? Frames, string? ScreenshotPath, string? FrameTimeLog = null,
    int? Scene = null, int? Width = null, int? Height = null, string? MenuView = null, bool Autopilot = false)
{
    /// <summary>Usage text shown for a bad command line.</summary>
    public const string Usage = "usage: Torqlane.App [--frames N] [--screenshot PATH] [--log-frame-times FILE] [--scene N] [--size WxH] "
        + "[--menu title|vehicle|garage|settings|news|howto|rewards|slots] [--autopilot]";

    public static readonly IReadOnlyList<string> MenuViews = ["title", "vehicle", "garage", "settings", "news", "howto", "rewards", "slots"];

    /// <summary>Parses <paramref name="args"/>; throws <see cref="FormatException"/> with a clear message on bad input.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        int? frames = null, scene = null, width = null, height = null;
        string? screenshot = null, frameLog = null, view = null;
        var autopilot = false;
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
                case "--scene":
                    if (i + 1 >= args.Count || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var s) || s > 99)
                        throw new FormatException("--scene needs a scene number (0 to 5).");
                    scene = s;
                    break;
                case "--size":
                    var parts = i + 1 < args.Count ? args[++i].Split('x', 'X') : [];
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w is < 320 or > 7680 || h is < 240 or > 4320)
                        throw new FormatException("--size needs WIDTHxHEIGHT in pixels, from 320x240 to 7680x4320.");
                    (width, height) = (w, h);
                    break;
                case "--menu":
                    if (i + 1 >= args.Count || !MenuViews.Contains(args[i + 1]))
                        throw new FormatException("--menu needs one of: " + string.Join(", ", MenuViews) + ".");
                    view = args[++i];
                    break;
                case "--autopilot":
                    autopilot = true;
                    break;
                default:
                    throw new FormatException($"Unknown argument \"{args[i]}\".");
            }
        }
        return new AppOptions(frames, screenshot, frameLog, scene, width, height, view, autopilot);
    }
}
