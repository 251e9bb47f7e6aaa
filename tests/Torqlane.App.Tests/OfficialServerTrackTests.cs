/*
 * Builds the expected server list from the game's official tracks and compares it with the list
 * the server holds, entry by entry and in order. The same test is also the generator: with the
 * environment variable set to 1 it writes the list file into the source tree and returns without
 * comparing anything.
 */
using Torqlane.Content.OfficialTracks;
using Torqlane.Server.Tracks;

namespace Torqlane.App.Tests;

/// <summary>The server's official track list is the game's official tracks, under the ids the game races them with.</summary>
public class OfficialServerTrackTests
{
    private const string RewriteVariable = "TORQLANE_WRITE_OFFICIAL_TRACKS";

    [Fact]
    public void The_server_holds_the_games_official_tracks_under_their_ids()
    {
        var expected = OfficialTracks.All.Select(t => new OfficialTrack(OfficialTracks.IdOf(t.Name), t.Name, t.Text)).ToList();
        if (Environment.GetEnvironmentVariable(RewriteVariable) == "1")
        {
            // Regenerates the list after the official tracks changed.
            var path = Path.Combine(RepoRoot(), "src", "Torqlane.Server", "Tracks", "OfficialTracks.txt");
            File.WriteAllText(path, OfficialTracks.ServerList());
            return;
        }
        Assert.True(expected.SequenceEqual(OfficialTrackList.All),
            $"src/Torqlane.Server/Tracks/OfficialTracks.txt is out of date; run this test with {RewriteVariable}=1 to regenerate it.");
        Assert.All(expected, t => Assert.Matches("^[a-z0-9]{1,32}$", t.Id));
        // Ids are made from names, so two different names could end in the same id; this catches
        // that.
        Assert.Equal(expected.Count, expected.Select(t => t.Id).Distinct().Count());
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries' folder until the solution file is found; past the drive
        // root the parent is null, which leads to the exception.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Torqlane.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Torqlane.slnx not found above the test folder.");
    }
}
