/*
 * Checks the small track pictures at three levels. Known tracks are drawn side by side and
 * compared with a checked-in PNG, a hand-made level is probed pixel by pixel, and TrackThumbnails
 * is polled on a headless host until its background drawing delivers. Setting the write variable
 * turns the first test into the tool that regenerates the PNG.
 */
using Torqlane.Content.Thumbnails;
using Torqlane.Engine.Core;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Rendering;
using Torqlane.Formats.Tracks;
using Official = Torqlane.Content.OfficialTracks.OfficialTracks;

namespace Torqlane.Content.Tests.Thumbnails;

public class ThumbnailTests
{
    /// <summary>Set to a folder to write the reference picture there instead of comparing with it.</summary>
    private const string WriteVariable = "TORQLANE_WRITE_THUMBNAILS";
    private const string Reference = "known-tracks.png";
    private static readonly string[] Known = ["Green Loop", "Canyon Dash", "Sky Bridge", "Crossover"];

    // The known tracks side by side, one picture each (rows bottom first, as the pictures are).
    private static Color32[] Sheet()
    {
        var size = TrackThumbnail.Size;
        var sheet = new Color32[size * Known.Length * size];
        for (var k = 0; k < Known.Length; k++)
        {
            var px = TrackThumbnail.Draw(Official.AllLevels.First(t => t.Name == Known[k]).Level);
            // Copies one row at a time, because a sheet row is as wide as all the pictures
            // together: row 2 of picture 1 goes from 2 * size to 2 * size * 4 + size.
            for (var y = 0; y < size; y++)
                Array.Copy(px, y * size, sheet, y * size * Known.Length + k * size, size);
        }
        return sheet;
    }

    [Fact]
    public void Thumbnails_of_known_tracks_match_the_checked_in_picture()
    {
        var sheet = Sheet();
        var width = TrackThumbnail.Size * Known.Length;
        // In write mode the test returns before comparing, so its pass says nothing about the
        // pictures. An empty variable counts as unset.
        if (Environment.GetEnvironmentVariable(WriteVariable) is { Length: > 0 } folder)
        {
            File.WriteAllBytes(Path.Combine(folder, Reference), ImageTools.EncodePng(sheet, width, TrackThumbnail.Size));
            return;
        }
        var expected = ImageTools.DecodePng(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Thumbnails", Reference)));
        Assert.Equal((width, TrackThumbnail.Size), (expected.Width, expected.Height));
        // Pixels must match exactly. Index i is column i % width of row i / width, and counting
        // the mismatches gives one figure instead of stopping at the first.
        var wrong = Enumerable.Range(0, sheet.Length).Count(i => expected.GetPixel32(i % width, i / width) != sheet[i]);
        Assert.Equal(0, wrong);
    }

    [Fact]
    public void A_picture_shows_road_checkpoints_and_the_start_where_the_cells_are()
    {
        var level = Level.CreateNew();
        level.levelPieces[23] = new LevelPiece { basePiece = 2, rotation = 0 };
        level.levelPieces[24] = new LevelPiece { basePiece = 1, rotation = 90, isCheckpoint = true };
        // Each cell covers 8 by 8 pixels. Cell 24 is row 2, column 4, so its top left corner lies
        // 32 pixels from the left and 16 from the top.
        var px = TrackThumbnail.Draw(level);
        // Rows are stored bottom first: grid row 0 is the picture's top.
        Color32 At(int cell, int x, int y) => px[(TrackThumbnail.Size - 1 - ((cell / 10) * 8 + y)) * TrackThumbnail.Size + (cell % 10) * 8 + x];
        Assert.Equal(new Color32(220, 40, 40), At(23, 3, 3)); // the start mark on the first finish
        Assert.Equal(new Color32(250, 210, 40), At(24, 0, 0)); // the checkpoint's ring
        Assert.Equal(At(24, 4, 4), At(24, 6, 4));              // turned a quarter: its road runs left to right
        Assert.NotEqual(At(24, 4, 4), At(24, 4, 1));
        Assert.NotEqual(At(0, 4, 4), At(24, 4, 4));            // grass is not road
    }

    [Fact]
    public void Pictures_are_drawn_off_the_frame_loop_once_per_text_and_unreadable_texts_get_the_damaged_picture()
    {
        using var host = new Torqlane.Engine.Hosting.HeadlessHost();
        var thumbs = new TrackThumbnails(host.Runtime.MainThread);
        var text = Official.All[0].Text;
        // The first request for a text returns null at once; the picture can only be fetched by
        // asking again later.
        Assert.Null(thumbs.Get(text));
        Assert.Null(thumbs.Get("garbage"));
        Texture2D? Wait(string t)
        {
            // Tries up to 500 times with 5 ms pauses, and steps the host each time so that work
            // queued for its main thread can run. If the picture never arrives the result is null
            // and the caller's check fails.
            for (var i = 0; i < 500 && thumbs.Get(t) is null; i++)
            {
                Thread.Sleep(5);
                host.Step();
            }
            return thumbs.Get(t);
        }
        var picture = Wait(text)!;
        Assert.Same(picture, thumbs.Get(text));
        Assert.Equal(TrackThumbnail.Draw(Official.AllLevels[0].Level), picture.GetPixels32());
        Assert.Equal(TrackThumbnail.DrawDamaged(), Wait("garbage")!.GetPixels32());
        // One drawing for each of the two texts, however often Wait asked for them; the damaged
        // picture counts too.
        Assert.Equal(2, thumbs.Drawn);
        Assert.False(thumbs.IsReadable("garbage"));
        Assert.True(thumbs.IsReadable(text));
    }
}
