namespace Torqlane.Formats.Protocol;

/// <summary>The event names the game sends to "Analytics.php"; the server counts these and no others.</summary>
public static class AnalyticsEvents
{
    public const string NewInstall = "newplayer";
    public const string NewPlayer = "New Player";
    public const string BoughtPaint = "Bought Paint";
    public const string BoughtDecal = "Bought Decal";
    public const string BoughtBody = "Bought Body";
    public const string BoughtRim = "Bought Rim";
    public const string BoughtSpoiler = "Bought Spoiler";
    public const string BoughtModel = "Bought Model";
    public const string PlayedSlots = "Played Slots";
    public const string WatchedAdvert = "Watched Add";

    /// <summary>Every event name, case as sent.</summary>
    public static IReadOnlySet<string> All { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        NewInstall, NewPlayer, BoughtPaint, BoughtDecal, BoughtBody, BoughtRim, BoughtSpoiler, BoughtModel, PlayedSlots, WatchedAdvert,
    };
}
