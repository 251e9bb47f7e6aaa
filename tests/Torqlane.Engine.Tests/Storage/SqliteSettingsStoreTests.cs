/*
 * Covers what the SQLite store leaves on disk and how it copes when the file is locked, holds odd
 * rows, is damaged or cannot be opened. The usual path is to open a store, write, dispose it and
 * open another on the same path, so that the second one has to load from the file. Some tests
 * prepare the file between the two through a raw connection or plain file calls. Messages from all
 * stores in a test gather in _log, which is checked both for expected warnings and for silence.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Torqlane.Engine.Storage;

namespace Torqlane.Engine.Tests.Storage;

public sealed class SqliteSettingsStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = [];

    private string StorePath => _folder.File("settings.db");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Every store opened here reports to the same _log, so a later check for an empty log covers
    /// the earlier stores too.
    /// </summary>
    private SqliteSettingsStore Open(string? path = null) => new(path ?? StorePath, _log.Add);

    /// <summary>
    /// Values that a detour through text or a careless conversion tends to lose: negative zero, the
    /// smallest subnormal, the range limits and the infinities. NaN is a special case, since SQLite
    /// turns a NaN bound as a real into NULL.
    /// </summary>
    public static TheoryData<float> Floats =>
        [0.1f, -0f, float.Epsilon, -1.17549435e-38f, float.MaxValue, float.MinValue, float.PositiveInfinity, float.NegativeInfinity, float.NaN, 63f];

    [Fact]
    public void ValuesMarksAndDeletesSurviveReopening()
    {
        // 14 characters repeated 20,000 times make a text of 280,000 characters.
        var replay = string.Concat(Enumerable.Repeat("0.12,3.4,-5.6|", 20_000)); // replay texts run long
        using (var store = Open())
        {
            store.SetInt("Coins", 600);
            store.SetInt("Min", int.MinValue);
            store.SetInt("Max", int.MaxValue);
            store.SetFloat("TimePlayed", 1234.5678f);
            // Quotes, a semicolon and SQL words must come back as plain text, which fails if the
            // value is ever pasted into a statement.
            store.SetString("UserName", "Zoë 🏁 \"x\"; DROP TABLE settings; --");
            store.SetString("Empty", "");
            store.SetString("idReplay", replay);
            store.SetString("Gone", "soon");
            store.DeleteKey("Gone");
            // Changes the type of an existing key, so that after reopening only the integer may
            // remain and the text must read as absent.
            store.SetString("Retyped", "text");
            store.SetInt("Retyped", 7);
            store.SetMark(MarkSpace.UploadedTitle, "My Track", 1);
            store.SetMarkFloat(MarkSpace.DailySeedTime, "2024-05-01", 19.25f);
        }

        using (var store = Open())
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(600, store.GetInt("Coins"));
            Assert.Equal(int.MinValue, store.GetInt("Min"));
            Assert.Equal(int.MaxValue, store.GetInt("Max"));
            Assert.Equal(1234.5678f, store.GetFloat("TimePlayed"));
            Assert.Equal("Zoë 🏁 \"x\"; DROP TABLE settings; --", store.GetString("UserName"));
            // GetString returns "" for a missing key as well, so only HasKey can show that the
            // empty text was really stored.
            Assert.True(store.HasKey("Empty"));
            Assert.Equal("", store.GetString("Empty"));
            Assert.Equal(replay, store.GetString("idReplay"));
            Assert.False(store.HasKey("Gone"));
            Assert.Equal(("", 7), (store.GetString("Retyped"), store.GetInt("Retyped")));
            Assert.Equal(1, store.GetMark(MarkSpace.UploadedTitle, "My Track"));
            Assert.Equal(0, store.GetMark(MarkSpace.UploadedTitle, "my track"));
            Assert.Equal(19.25f, store.GetMarkFloat(MarkSpace.DailySeedTime, "2024-05-01"));
        }
        Assert.Empty(_log);
    }

    [Theory, MemberData(nameof(Floats))]
    public void FloatsComeBackBitForBit(float value)
    {
        using (var store = Open()) store.SetFloat("f", value);
        // The bits are compared because -0f and 0f count as equal as floats, which would hide a
        // lost sign.
        using (var store = Open())
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(store.GetFloat("f")));
    }

    [Fact]
    public void WriteIsOnDiskBeforeTheStoreCloses()
    {
        // Copying the files of an open store is what a killed process leaves behind.
        using var store = Open();
        store.SetInt("Coins", 42);
        store.SetMark(MarkSpace.DailyRewardDate, "05/01/2024", 1);

        using var copy = new TempFolder();
        // In write-ahead mode recent commits may sit in the -wal file until they are merged into
        // the main one, so copying the database alone could miss both writes. SQLite can rebuild
        // its shared-memory file, so that one is not needed.
        foreach (var suffix in new[] { "", "-wal" })
            if (File.Exists(StorePath + suffix)) File.Copy(StorePath + suffix, copy.File("settings.db" + suffix));

        // Disposal runs in reverse order of declaration, so this store closes before the copied
        // folder is deleted.
        using var reopened = Open(copy.File("settings.db"));
        Assert.Equal(42, reopened.GetInt("Coins"));
        Assert.Equal(1, reopened.GetMark(MarkSpace.DailyRewardDate, "05/01/2024"));
    }

    [Fact]
    public void FailedWriteIsLoggedKeepsTheSessionValueAndLeavesTheFileWhole()
    {
        using (var first = Open()) first.SetInt("Coins", 10);
        // Opened before the lock is taken, so loading succeeds and only the later write is
        // blocked. The one-second timeout keeps the wait for the lock short.
        using var store = new SqliteSettingsStore(StorePath, _log.Add, busyTimeoutSeconds: 1);

        using (var other = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            other.Open();
            using (var lockIt = other.CreateCommand())
            {
                // The transaction is never committed; the lock lasts until this connection is
                // disposed, which ends the transaction.
                lockIt.CommandText = "BEGIN EXCLUSIVE;";
                lockIt.ExecuteNonQuery();
            }
            store.SetInt("Coins", 20); // must not throw into the game
        }

        Assert.Equal(20, store.GetInt("Coins"));
        Assert.Contains(_log, l => l.Contains("could not save Coins"));
        // Closes the store before the file is read again. The using declaration disposes it once
        // more at the end, so Dispose must tolerate a second call. The file must still hold 10, so
        // closing must not write the failed 20 after all, although the lock is gone by then.
        store.Dispose();
        using var reopened = Open();
        Assert.Equal(10, reopened.GetInt("Coins"));
    }

    [Fact]
    public void RowsThatDoNotFitTheirKindReadAsAbsentAndTheRestLoads()
    {
        // Opening and closing a store once creates the tables that the raw inserts below need.
        using (Open()) { }
        using (var c = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Each bad row breaks one rule: text where kind 1 needs an integer, 99999999999 where
            // an int ends at 2147483647, a kind the store does not know, a kind that is itself
            // text, and a blob as a mark. Sound rows stand among them to show that loading goes on
            // past a bad one.
            cmd.CommandText = """
                INSERT INTO settings VALUES ('Good', 1, 7), ('Text as int', 1, 'seven'), ('Huge', 1, 99999999999),
                    ('Future kind', 9, 1), ('Text kind', 'int', 1), ('Float', 2, 1.5);
                INSERT INTO marks VALUES ('UploadedTitle', 'Bad', 1, x'00'), ('UploadedTitle', 'Fine', 1, 1);
                """;
            cmd.ExecuteNonQuery();
        }

        using var store = Open();
        Assert.Equal((7, 1.5f), (store.GetInt("Good"), store.GetFloat("Float")));
        Assert.All(new[] { "Text as int", "Huge", "Future kind", "Text kind" }, key => Assert.False(store.HasKey(key)));
        Assert.Equal((false, 1), (store.HasMark(MarkSpace.UploadedTitle, "Bad"), store.GetMark(MarkSpace.UploadedTitle, "Fine")));
        // Bad rows alone do not make the file corrupt, so it stays where it is.
        Assert.Null(store.MovedAsidePath);
    }

    /// <summary>
    /// These names select the cases in MakeDamagedFile, so a new name needs a case there; without
    /// one no file is written and the test stops at reading it.
    /// </summary>
    public static TheoryData<string> DamagedFiles => ["garbage", "foreign database", "truncated"];

    [Theory, MemberData(nameof(DamagedFiles))]
    public void DamagedFileIsMovedAsideAndANewStoreStarts(string damage)
    {
        MakeDamagedFile(damage);
        // Read before the store opens, because opening moves the file away and puts a new one at
        // the same path.
        var original = File.ReadAllBytes(StorePath);

        using (var store = Open())
        {
            Assert.True(store.IsPersistent);
            Assert.NotNull(store.MovedAsidePath);
            Assert.StartsWith(StorePath + ".corrupt-", store.MovedAsidePath);
            Assert.Equal(original, File.ReadAllBytes(store.MovedAsidePath!));
            Assert.Contains(_log, l => l.Contains("corrupt or unreadable") && l.Contains(store.MovedAsidePath!));
            Assert.Equal(0, store.GetInt("Coins"));
            store.SetInt("Coins", 5);
        }

        // Drops the expected corruption message, so the empty log at the end speaks only for the
        // second opening, which must find a healthy file.
        _log.Clear();
        using (var store = Open())
        {
            Assert.Null(store.MovedAsidePath);
            Assert.Equal(5, store.GetInt("Coins"));
        }
        Assert.Empty(_log);
    }

    [Fact]
    public void SecondDamagedFileInTheSameSecondDoesNotOverwriteTheFirst()
    {
        MakeDamagedFile("garbage");
        string first;
        using (var store = Open()) first = store.MovedAsidePath!;
        // Closes idle pooled connections that might still hold the new store's file, which is
        // overwritten next.
        SqliteConnection.ClearAllPools();
        File.WriteAllText(StorePath, "more garbage, long enough to be read as a header of a database file......");
        using (var store = Open())
        {
            // The two openings run back to back, so a name built only from the time in whole
            // seconds would repeat and the second move would hit the first file.
            Assert.NotEqual(first, store.MovedAsidePath);
            Assert.True(File.Exists(first));
            Assert.True(File.Exists(store.MovedAsidePath));
        }
    }

    [Fact]
    public void FileThatCannotBeOpenedIsLeftAloneAndTheGameRunsFromMemory()
    {
        // This makes opening fail without any damaged database being there, so nothing may be
        // moved aside, and the store must fall back to memory.
        Directory.CreateDirectory(StorePath); // a folder where the file should be

        using var store = Open();
        store.SetInt("Coins", 3);

        Assert.False(store.IsPersistent);
        Assert.Null(store.MovedAsidePath);
        Assert.True(Directory.Exists(StorePath));
        Assert.Equal(3, store.GetInt("Coins"));
        Assert.Contains(_log, l => l.Contains("will not be saved"));
    }

    /// <summary>
    /// Leaves a file at StorePath that the store must reject, with every handle closed on return so
    /// that it can be read and moved.
    /// </summary>
    private void MakeDamagedFile(string damage)
    {
        switch (damage)
        {
            case "garbage":
                File.WriteAllBytes(StorePath, Encoding.ASCII.GetBytes(new string('x', 4096)));
                break;
            case "foreign database":
                // A valid SQLite file whose settings table has other columns, so the damage shows
                // only in the schema and not in the file header.
                using (var c = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE settings (name TEXT, data BLOB);";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "truncated":
                // 2000 values of 200 characters come to 400,000 characters, far more than one
                // 4096-byte page, so there are plenty of pages to scramble.
                using (var store = Open())
                    for (var i = 0; i < 2000; i++) store.SetString("Level" + i, new string('A', 200));
                var bytes = File.ReadAllBytes(StorePath);
                // Keep the header page, scramble the b-tree pages after it.
                for (var i = 4096; i < bytes.Length; i++) bytes[i] = (byte)(i * 31);
                // Despite the case name the file keeps its full length. Its header stays valid, so
                // the damage comes to light only when later pages are read.
                File.WriteAllBytes(StorePath, bytes);
                break;
        }
    }
}
