using Torqlane.Formats.Tracks;

namespace Torqlane.Content.OfficialTracks;

/// <summary>
/// The maker's own tracks, shipped with the game and served by the server's official list. Each is laid
/// by <see cref="TrackLayout"/> from the steps below and kept as its track text.
/// </summary>
public static class OfficialTracks
{
    private static readonly Lazy<IReadOnlyList<(string Name, Level Level)>> Levels = new(Build);

    /// <summary>Every official track as (name, track text), in list order.</summary>
    public static IReadOnlyList<(string Name, string Text)> All =>
        [.. Levels.Value.Select(t => (t.Name, TrackText.Encode(t.Level)))];

    /// <summary>The official tracks as records (copies; editing them changes nothing here).</summary>
    public static IReadOnlyList<(string Name, Level Level)> AllLevels => [.. Levels.Value.Select(t => (t.Name, t.Level.Clone()))];

    /// <summary>Prefix of an official track's server identifier.</summary>
    public const string IdPrefix = "official";

    /// <summary>
    /// The server identifier of the official track called <paramref name="name"/>: fixed, so that every server
    /// holds the track under the same id and its boards, ranks and ghosts work like any shared track's. Letters
    /// and digits only, as the server's identifiers are.
    /// </summary>
    public static string IdOf(string name) =>
        IdPrefix + new string([.. name.ToLowerInvariant().Where(char.IsAsciiLetterOrDigit)]);

    /// <summary>The lines of the server's official track list: identifier, tab, title, tab, track text.</summary>
    public static string ServerList() =>
        string.Concat(All.Select(t => IdOf(t.Name) + "\t" + t.Name + "\t" + t.Text + "\n"));

    private static IReadOnlyList<(string, Level)> Build()
    {
        // Loops start on row 1 heading along the row; each side is six pieces and a corner.
        var loops = new[]
        {
            Loop("Green Loop", world: 0, surface: 0,
                "F S W#0* Bumps S Gates R",
                "W Kicker S* Chevrons W Hill R",
                "S Booster S* Tunnel Chicane Grandstand R",
                "S DirtStraight* S W S NarrowStraight R"),
            Loop("Lake Hop", world: 0, surface: 0,
                "F S W* Gates S W#1 R",
                "S Kicker* S S Water S R",
                "S Booster S* Water S W R",
                "W S* Chicane S Bumps S R"),
            Loop("Grip Bowl", world: 1, surface: 1,
                "F S HalfPipe* S WallRide S bR",
                "W S* Bumps Booster S W bR",
                "HalfPipe S* Kicker S Chevrons S bR",
                "W S* WallRide S Gates S bR"),
            Loop("Ice Ring", world: 2, surface: 2,
                "F S Chicane* S Bumps S R",
                "S W S* DirtStraight S W R",
                "S Hill S* Chicane S S R",
                "W S* S Tunnel S S R"),
            Loop("Sky Bridge", world: 2, surface: 0,
                "F S U* Bridge D S R",
                "W d* SunkenStraight SunkenStraight u W R",
                "S Booster* S Kicker S W R",
                "W S* u Bridge d S R"),
        };
        var sprint = ("Canyon Dash", new TrackLayout("Canyon Dash", 1, 0, 1, 0, 1).Run(
            "F S W* S Kicker S DirtStraight R " +
            "S* R " +
            // Walls round the hairpin: the two roads beside each other must not be a short cut past its gate.
            "W Hill S* Bumps W L " +
            "W* L " +
            "W Booster W* Chevrons W DirtStraight R " +
            "Grandstand* R " +
            "W Tunnel S* W F").ToLevel());
        var eight = ("Crossover", new TrackLayout("Crossover", 1, 0, 4, 3, 1).Run(
            "F X S* W R Kicker S R Booster S R W S* X S W L S Bumps L S* W L S").ToLoop());
        // Gentle to hard, as the novice driver's benchmark ranks them (lap time against the autopilot's, rollovers):
        // the first is the one a new player meets.
        return [eight, sprint, loops[1], loops[4], loops[3], loops[0], loops[2]];
    }

    private static (string, Level) Loop(string name, int world, int surface, params string[] sides) =>
        (name, new TrackLayout(name, world, surface, 1, 2, 1).Run(string.Join(' ', sides)).ToLoop());
}
