/*
 * Checks the text grammars of server replies and stored records by writing values, reading them
 * back and comparing. The property tests feed generated strings that may contain a grammar's own
 * separators, so the expected value is passed through the same Clean step as the writer's output.
 * The fact and theory tests then fix what readers do with literal text: blank replies, short
 * entries and numbers that do not parse. Each format is tested on its own, and no state is shared
 * between tests.
 */
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Torqlane.Formats.Protocol;

namespace Torqlane.Formats.Tests.Protocol;

public class ReplyGrammarTests
{
    /// <summary>
    /// Generated plain strings can be null, unlike those wrapped in NonNull, so a caption is
    /// normalised before use.
    /// </summary>
    private static string S(string? s) => s ?? "";

    [Property]
    public bool Score_lists_round_trip_with_separators_replaced(NonNull<string>[] names, NonNull<string>[] times)
    {
        // Zip stops at the shorter array, so an empty list arises whenever either array is empty;
        // that case must read back as "no scores".
        var entries = names.Zip(times, (n, t) => new ScoreEntry(n.Get, t.Get)).ToArray();
        var read = ScoreListText.Read(ScoreListText.Write(entries));
        if (entries.Length == 0)
            return read.NoScores && read.Entries.Count == 0;
        var expected = entries.Select(e => new ScoreEntry(GrammarText.Clean(e.Name, ":_"), GrammarText.Clean(e.Time, ":_")));
        // A closing ':' would read as an extra null slot, so this equality also holds the writer
        // to putting separators only between entries.
        return !read.NoScores && read.Entries.SequenceEqual(expected);
    }

    [Property]
    public bool Track_lists_round_trip_with_separators_replaced(NonNull<string>[] creators, NonNull<string>[] titles, int[] ratings)
    {
        var entries = creators.Zip(titles, ratings)
            .Select((x, i) => new TrackEntry(x.First.Get, x.Second.Get, x.Third.ToString(), "AAEAAAD/////AQ==", "id" + i)).ToArray();
        var page = TrackListText.Read(TrackListText.Write(entries));
        var expected = entries.Select(e => e with { Creator = TrackListText.Clean(e.Creator), Title = TrackListText.Clean(e.Title) });
        // An empty list still counts as one piece, because the blank reply that stands for it is
        // itself one piece.
        return page.NoTracks == (entries.Length == 0)
            && page.Entries.SequenceEqual(expected)
            && page.PieceCount == Math.Max(1, entries.Length);
    }

    [Property]
    public bool Favourite_entry_round_trips(NonNull<string> creator, NonNull<string> title, int rating)
    {
        var read = TrackListText.ReadFavorite(TrackListText.WriteFavorite(new FavoriteEntry(creator.Get, title.Get, rating.ToString())));
        return read == new FavoriteEntry(TrackListText.Clean(creator.Get), TrackListText.Clean(title.Get), rating.ToString());
    }

    [Property]
    public bool Daily_challenge_round_trips(NonNull<string> creator, NonNull<string> title, NonNull<string> seed, NonNull<string> id)
    {
        var info = new DailyChallengeInfo(creator.Get, title.Get, seed.Get, "AAEAAAD/////AQ==", id.Get);
        var read = DailyChallengeText.Read(DailyChallengeText.Write(info));
        string C(string v) => GrammarText.Clean(v, ",");
        // The identifier is the last field and the only one expected to lose surrounding spaces.
        // The track data must come back exactly as it was given.
        return read == new DailyChallengeInfo(C(creator.Get), C(title.Get), C(seed.Get), info.TrackData, C(id.Get).Trim());
    }

    [Property]
    public bool Settled_rank_round_trips(NonNull<string> date, PositiveInt rank)
    {
        var read = RankText.ReadYesterday(RankText.WriteYesterday(new SettledRank(date.Get, rank.Get.ToString())));
        // Both parts are trimmed by the reader, so the expected date is cleaned first and then
        // trimmed; a number has no spaces to lose.
        return read == new SettledRank(GrammarText.Clean(date.Get, ",").Trim(), rank.Get.ToString());
    }

    [Property]
    public bool Codes_round_trip(NonNull<string>[] codes, int[] amounts, int[] types)
    {
        var list = codes.Zip(amounts, types).Select(x => new PromoCode(x.First.Get, x.Second, x.Third)).ToArray();
        var read = CodesText.Read(CodesText.Write(list));
        // Amounts and types may be negative or zero and must survive as they are. With an empty
        // list, the written text must read back as no codes.
        return read.SequenceEqual(list.Select(c => c with { Code = GrammarText.Clean(c.Code, ",:") }));
    }

    [Property]
    public bool Announcements_round_trip(NonNegativeInt id, NonNull<string> message, string? link, string? caption)
    {
        // A caption travels only with a link, so without a link it is set to null here to match
        // what the reader can return.
        var a = new Announcement(id.Get, message.Get, link, link is null ? null : S(caption));
        var read = AnnouncementText.Read(AnnouncementText.Write(a));
        string C(string v) => GrammarText.Clean(v, "[");
        return read is not null && read.Id == id.Get
            && read.Message.TrimEnd() == C(message.Get).TrimEnd()
            && read.Link == (link is null ? null : C(link))
            && read.Caption == (link is null ? null : C(S(caption)).Trim());
    }

    [Property]
    public bool Failed_uploads_round_trip(float score, NonNull<string> replay)
    {
        var read = FailedUploadText.Read(FailedUploadText.Write(new FailedUpload(score, replay.Get)));
        // Scores are compared in their written form, since that is what travels; this also lets
        // NaN match, which as a float is not equal to itself. A replay containing '~' would add a
        // third piece and make the record unreadable, so the writer stores "-" in its place.
        return read is not null
            && GrammarText.FormatTime(read.Score) == GrammarText.FormatTime(score)
            && read.Replay == (replay.Get.Contains('~') ? "-" : replay.Get);
    }

    [Fact]
    public void Score_list_keeps_slots_of_malformed_entries()
    {
        Assert.True(ScoreListText.Read(" ").NoScores);
        // An empty reply is one empty entry: an empty board, not "No Scores".
        var empty = ScoreListText.Read("");
        Assert.False(empty.NoScores);
        Assert.Equal([null], empty.Entries);

        // Four slots come from three ':' marks: Ann, null for the entry without '_', Bob, and null
        // for the empty text after the last mark. Keeping the nulls preserves each entry's
        // position.
        var list = ScoreListText.Read("Ann_75.25:broken:Bob_63:");
        Assert.Equal([new ScoreEntry("Ann", "75.25"), null, new ScoreEntry("Bob", "63"), null], list.Entries);
    }

    [Fact]
    public void Track_list_counts_every_piece_and_skips_short_ones()
    {
        // Three ';' marks make four pieces, counting the empty one at the end, but only two have
        // all five fields. PieceCount therefore tells more than the number of entries.
        var page = TrackListText.Read("ann,Loop,3,AAAA,x1;bad,entry;bob,Hill,-1,BBBB,x2;");
        Assert.Equal(4, page.PieceCount);
        Assert.Equal(["x1", "x2"], page.Entries.Select(e => e.TrackId));
        var none = TrackListText.Read(" ");
        Assert.True(none.NoTracks);
        Assert.Equal(1, none.PieceCount);
    }

    /// <summary>
    /// A null title in a row means that the whole entry was refused, since the null-conditional
    /// access passes a null entry through.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("a", null)]
    [InlineData("ab", null)]
    [InlineData("a,b", null)]
    [InlineData("ann,Loop,0", "Loop")]
    public void Favourite_reply_needs_three_fields(string reply, string? title) =>
        Assert.Equal(title, TrackListText.ReadFavorite(reply)?.Title);

    [Fact]
    public void Daily_rank_and_rank_replies()
    {
        Assert.Null(RankText.ReadRank(" "));
        Assert.Null(RankText.ReadRank(""));
        Assert.Equal("4", RankText.ReadRank(RankText.WriteRank(4)));
        Assert.Null(RankText.ReadRank(RankText.WriteRank(null)));
        Assert.Null(RankText.ReadDailyRank(RankText.WriteDailyRank(null)));
        Assert.Equal(new SettledRank("2026-12-22", "2"), RankText.ReadYesterday(" 2026-12-22 ,  2 "));
        // An empty rank after the comma is kept as "", whereas a reply with no comma at all gives
        // null.
        Assert.Equal(new SettledRank("2026-12-22", ""), RankText.ReadYesterday(RankText.WriteYesterday(new SettledRank("2026-12-22", ""))));
        Assert.Null(RankText.ReadYesterday("2026-12-22"));
    }

    /// <summary>
    /// A bad entry is dropped without ending the read: "#BAD" has a non-numeric amount and "#SHORT"
    /// only two pieces, yet "#GEM" after them is still returned.
    /// </summary>
    [Fact]
    public void Codes_skip_entries_whose_numbers_do_not_parse()
    {
        Assert.Empty(CodesText.Read("ab"));
        Assert.Equal([new PromoCode("#GO", 50, 0), new PromoCode("#GEM", 5, 1)],
            CodesText.Read("#GO:50:0,#BAD:x:0,#SHORT:5,#GEM:5:1"));
    }

    [Fact]
    public void Announcements_need_an_identifier_and_four_pieces_for_a_link()
    {
        Assert.Null(AnnouncementText.Read("3[hi"));
        Assert.Null(AnnouncementText.Read("x[hello there"));
        // Three pieces carry a link but no caption, so the link is dropped and the message alone
        // is kept.
        Assert.Equal(new Announcement(3, "hello"), AnnouncementText.Read("3[hello[https://a.example"));
        Assert.Equal(new Announcement(3, "hello", "https://a.example", "Open"), AnnouncementText.Read("3[hello[https://a.example[ Open "));
        // A short message would read as "nothing new"; the writer pads it instead of losing it.
        Assert.Equal("hi", AnnouncementText.Read(AnnouncementText.Write(new Announcement(1, "hi")))!.Message.TrimEnd());
    }

    /// <summary>
    /// Only '~' splits the record, so the ';' marks inside the replay stay. Both scores are exact
    /// in binary, which lets them be compared without a tolerance.
    /// </summary>
    [Theory]
    [InlineData("83.25~0.050;1;20;0;", 83.25f, "0.050;1;20;0;")]
    [InlineData("63~-", 63f, "-")]
    public void Failed_upload_records(string record, float score, string replay) =>
        Assert.Equal(new FailedUpload(score, replay), FailedUploadText.Read(record));

    /// <summary>
    /// A record needs exactly two pieces and a numeric score: the first two rows have no '~', the
    /// third has one too many, and "fast" is not a number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("83.25")]
    [InlineData("83.25~a~b")]
    [InlineData("fast~-")]
    public void Invalid_failed_upload_records(string record) => Assert.Null(FailedUploadText.Read(record));

    [Fact]
    public void Times_travel_in_the_invariant_form()
    {
        var saved = Thread.CurrentThread.CurrentCulture;
        try
        {
            // German formatting would give "75,25", so this culture exposes a writer that follows
            // the thread's settings. The finally block restores the old culture, because later
            // work on the same thread would otherwise inherit it.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("75.25", GrammarText.FormatTime(75.25f));
            Assert.Equal("63", GrammarText.FormatTime(63f));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = saved;
        }
    }
}
