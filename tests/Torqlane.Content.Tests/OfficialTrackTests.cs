/*
 * Checks that the official tracks decode and that their roads can be driven. The tests decode
 * track texts and hand the levels to RoadCheck, which relies on the piece catalogue: OpenEnds
 * compares each exit with the neighbour's exit and height, and Drive follows exits from cell to
 * cell and returns the path. Sides are numbered 0 to 3 around a cell, so the opposite of a side is
 * (side + 2) % 4. Another test damages a track to prove that OpenEnds notices.
 */
using Torqlane.Content.OfficialTracks;
using Torqlane.Content.Tracks;
using Torqlane.Formats.Tracks;

namespace Torqlane.Content.Tests;

public class OfficialTrackTests
{
    private static Level Decode(string text)
    {
        Assert.True(TrackText.TryDecode(text, out var level, out var error), error);
        return level;
    }

    /// <summary>
    /// Passing names gives each track its own test case; the test looks the text up again with
    /// Single, which also fails if two tracks share a name.
    /// </summary>
    public static TheoryData<string> Names() => [.. OfficialTracks.OfficialTracks.All.Select(t => t.Name)];

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_track_decodes_with_a_start_checkpoints_and_a_connected_road(string name)
    {
        var level = Decode(OfficialTracks.OfficialTracks.All.Single(t => t.Name == name).Text);
        Assert.Equal(name, level.title);
        Assert.InRange(level.worldType, 0, TrackWorlds.Names.Count - 1);
        Assert.All(level.levelPieces, c => Assert.InRange(c.basePiece, 0, PieceCatalog.Kinds.Count - 1));
        // Found in ascending cell order, which decides where the drive starts (the first) and
        // where a sprint must end (the last).
        var finishes = Enumerable.Range(0, 100).Where(i => level.levelPieces[i].basePiece == PieceCatalog.Finish).ToArray();
        Assert.NotEmpty(finishes);
        Assert.True(level.levelPieces.Count(c => c.isCheckpoint) >= 2);

        // Checked before driving, since a gap would otherwise show up only as a path that stops
        // early, without naming the cell.
        Assert.Empty(RoadCheck.OpenEnds(level));
        var path = RoadCheck.Drive(level, finishes[0]);
        if (finishes.Length == 1)
            Assert.Equal(finishes[0], path[^1]); // the loop closes on the start
        else
            Assert.Equal(finishes[^1], path[^1]); // point to point: from the start to the last finish
        Assert.Contains(path, i => level.levelPieces[i].isCheckpoint);
    }

    [Fact]
    public void The_list_has_the_promised_variety()
    {
        var levels = OfficialTracks.OfficialTracks.All.Select(t => Decode(t.Text)).ToArray();
        Assert.True(levels.Length >= 6);
        Assert.Contains(levels, l => l.levelPieces.Count(c => c.basePiece == PieceCatalog.Finish) == 2);
        Assert.Contains(levels, l => l.levelPieces.Any(c => c.basePiece == PieceCatalog.Water));
        Assert.Contains(levels, l => l.trackType == 1);
        Assert.Contains(levels, l => l.trackType == 2);
        Assert.Equal(levels.Length, levels.Select(l => l.title).Distinct().Count());
    }

    [Fact]
    public void The_road_check_finds_a_broken_and_a_mis_turned_piece()
    {
        var level = OfficialTracks.OfficialTracks.AllLevels.First().Level;
        var road = Enumerable.Range(0, 100).First(i => level.levelPieces[i].basePiece == PieceCatalog.Straight);
        var turned = level.Clone();
        // A quarter turn takes the straight's exits away from the neighbours that led into it. The
        // remainder keeps the angle below 360: 270 + 90 becomes 0.
        turned.levelPieces[road].rotation = (turned.levelPieces[road].rotation + 90) % 360;
        Assert.NotEmpty(RoadCheck.OpenEnds(turned));
        var raised = level.Clone();
        raised.levelPieces[road].height = 0.5f;
        Assert.NotEmpty(RoadCheck.OpenEnds(raised));
    }

    [Fact]
    public void A_loop_that_does_not_close_is_refused()
    {
        // The refusals come at different moments: this layout runs without complaint and throws
        // only in ToLoop, while the second one throws before ToLoop is ever called.
        var layout = new TrackLayout("Open", 0, 0, 1, 2, 1).Run("F S S R S S R");
        Assert.Throws<InvalidOperationException>(layout.ToLoop);
        Assert.Throws<InvalidOperationException>(() => new TrackLayout("Off", 0, 0, 0, 8, 1).Run("F S S"));
    }
}

/// <summary>Walks the road of a track by the exits of its pieces.</summary>
internal static class RoadCheck
{
    /// <summary>Descriptions of every exit that does not meet a matching exit of its neighbour at the same height.</summary>
    public static List<string> OpenEnds(Level level)
    {
        var problems = new List<string>();
        for (var i = 0; i < 100; i++)
        {
            var cell = level.levelPieces[i];
            var kind = PieceCatalog.Of(cell.basePiece);
            if (cell.basePiece == PieceCatalog.Water)
                continue; // open on every side: cars drive in and out anywhere
            var isFinish = cell.basePiece == PieceCatalog.Finish;
            // Exits are world sides, after the cell's rotation. A joint is examined from both of
            // its cells, so one height mismatch is reported twice.
            foreach (var side in kind.WorldExits(cell.rotation))
            {
                var n = PieceCatalog.Neighbour(i, side);
                if (n < 0 && isFinish)
                    continue; // the run-off beyond a sprint's start or end
                if (n < 0)
                {
                    problems.Add($"cell {i} ({kind.Name}) leaves the grid on side {side}");
                    continue;
                }
                // The road height at an edge is the cell's height plus the kind's rise on that
                // side; the two cells may differ by at most 0.001.
                var other = level.levelPieces[n];
                var otherKind = PieceCatalog.Of(other.basePiece);
                // The neighbour must open on the opposite side: leaving by side 0 needs its side
                // 2, and side 3 needs (3 + 2) % 4 = 1.
                var back = (side + 2) % 4;
                if (!otherKind.WorldExits(other.rotation).Contains(back))
                {
                    // And binds tighter than or here: a finish may end against Filler or a piece
                    // without exits, while any other piece doing so is reported.
                    if (!isFinish || other.basePiece != PieceCatalog.Filler && !IsScenery(other.basePiece))
                        problems.Add($"cell {i} ({kind.Name}) runs into cell {n} ({otherKind.Name}) on side {side}");
                }
                else if (MathF.Abs(cell.height + kind.WorldRise(side, cell.rotation) - other.height - otherKind.WorldRise(back, other.rotation)) > 1e-3f)
                    problems.Add($"cell {i} ({kind.Name}) and cell {n} ({otherKind.Name}) meet at different heights");
            }
        }
        return problems;
    }

    private static bool IsScenery(int type) => PieceCatalog.Of(type).Exits.Length == 0;

    /// <summary>Drives from <paramref name="start"/> out of its first exit: straight through crossings and water, until the road ends or returns.</summary>
    public static List<int> Drive(Level level, int start)
    {
        var startCell = level.levelPieces[start];
        // Takes the first exit whose neighbour opens back towards the start, which passes over a
        // sprint's run-off side. If no exit connects, First throws.
        var heading = PieceCatalog.Of(startCell.basePiece).WorldExits(startCell.rotation).First(side =>
        {
            var n = PieceCatalog.Neighbour(start, side);
            return n >= 0 && PieceCatalog.Of(level.levelPieces[n].basePiece).WorldExits(level.levelPieces[n].rotation).Contains((side + 2) % 4);
        });
        var path = new List<int> { start };
        var at = start;
        // The cap ends a drive that circles without meeting the start again. It exceeds the 100
        // cells because a crossing can be passed twice.
        for (var guard = 0; guard < 200; guard++)
        {
            var next = PieceCatalog.Neighbour(at, heading);
            if (next < 0)
                break;
            // Added before the check for the start, so the path of a closed loop begins and ends
            // with the same cell.
            path.Add(next);
            if (next == start)
                break;
            var cell = level.levelPieces[next];
            var exits = PieceCatalog.Of(cell.basePiece).WorldExits(cell.rotation).ToArray();
            var entry = (heading + 2) % 4;
            at = next;
            if (exits.Length == 4)
                continue; // straight on
            // Removing the side the car came in by leaves the way out: exits 0 and 2 entered by 2
            // leave 0. A piece that does not open on the entry side keeps both exits, and the
            // drive stops.
            var others = exits.Where(e => e != entry).ToArray();
            if (others.Length != 1)
                break; // a finish at the end of a sprint, or a dead end
            if (cell.basePiece == PieceCatalog.Finish && next != start)
                break;
            heading = others[0];
        }
        return path;
    }
}
