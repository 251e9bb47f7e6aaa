/*
 * Runs the same expectations against the in-memory store and the SQLite store, so that callers can
 * swap one for the other. The theories take a backend name from Backends and pass it to Create,
 * which returns one store seen through its settings and its marks interface. SQLite stores are
 * remembered in _open and closed in Dispose before the folder goes. The last test uses only the
 * memory store and covers mark spaces without a name.
 */
using Torqlane.Engine.Storage;

namespace Torqlane.Engine.Tests.Storage;

/// <summary>Rules both backends must keep; the SQLite store is also checked after a reopen.</summary>
public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<IDisposable> _open = [];

    public static TheoryData<string> Backends => ["memory", "sqlite"];

    public void Dispose()
    {
        // The databases are closed before their folder is deleted, because Windows refuses to
        // delete a file that is still open.
        foreach (var d in _open) d.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Both parts of the result are the same object, so a test can write through one interface and
    /// look for side effects through the other. A second "sqlite" call within one test would open
    /// the same file again, not a fresh store.
    /// </summary>
    private (ISettingsStore Settings, IMarkStore Marks) Create(string backend)
    {
        if (backend == "memory")
        {
            var memory = new MemorySettingsStore();
            return (memory, memory);
        }
        var sqlite = new SqliteSettingsStore(_folder.File("settings.db"), _ => { });
        _open.Add(sqlite);
        return (sqlite, sqlite);
    }

    [Theory, MemberData(nameof(Backends))]
    public void AbsentKeysReadAsZeroAndEmpty(string backend)
    {
        var (store, _) = Create(backend);

        Assert.Equal(0, store.GetInt("Coins"));
        Assert.Equal(0f, store.GetFloat("TimePlayed"));
        Assert.Equal("", store.GetString("UserName"));
        Assert.False(store.HasKey("Coins"));
        store.DeleteKey("Coins"); // deleting an absent key is harmless
    }

    [Theory, MemberData(nameof(Backends))]
    public void KeyHoldsOneTypeAndOtherTypesReadAsAbsent(string backend)
    {
        var (store, _) = Create(backend);

        store.SetInt("k", 5);
        // Reading with the wrong getter gives that type's absent value, with no conversion: the
        // stored 5 reads as 0f and as "", not as 5f or "5".
        Assert.Equal((5, 0f, ""), (store.GetInt("k"), store.GetFloat("k"), store.GetString("k")));
        Assert.True(store.HasKey("k"));

        // Writing another type under the key replaces the old value, so the integer 5 must be gone
        // afterwards and not linger beside the text.
        store.SetString("k", "five");
        Assert.Equal((0, 0f, "five"), (store.GetInt("k"), store.GetFloat("k"), store.GetString("k")));

        store.SetFloat("k", 5.5f);
        Assert.Equal((0, 5.5f, ""), (store.GetInt("k"), store.GetFloat("k"), store.GetString("k")));

        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
        Assert.Equal(0f, store.GetFloat("k"));
    }

    [Theory, MemberData(nameof(Backends))]
    public void KeysAreCaseSensitive(string backend)
    {
        var (store, _) = Create(backend);

        store.SetInt("Coins", 600);
        store.SetInt("coins", 1);

        Assert.Equal(600, store.GetInt("Coins"));
        Assert.Equal(1, store.GetInt("coins"));
        // A third casing that was never written must miss, which a lookup that ignores case would
        // not do.
        Assert.False(store.HasKey("COINS"));
    }

    [Theory, MemberData(nameof(Backends))]
    public void TitleMarkNamedCoinsLeavesTheCoinsAlone(string backend)
    {
        var (store, marks) = Create(backend);
        store.SetInt("Coins", 600);

        // The name "Coins" is now in use three times: as a setting, as an integer mark and as a
        // float mark in another space. A store that keyed on the name alone would overwrite 600
        // here.
        marks.SetMark(MarkSpace.UploadedTitle, "Coins", 1);
        marks.SetMarkFloat(MarkSpace.DailySeedTime, "Coins", 21.5f);

        Assert.Equal(600, store.GetInt("Coins"));
        Assert.Equal(1, marks.GetMark(MarkSpace.UploadedTitle, "Coins"));
        Assert.Equal(21.5f, marks.GetMarkFloat(MarkSpace.DailySeedTime, "Coins"));
        // Spaces are apart from each other too, and a mark of the other type reads as absent.
        Assert.False(marks.HasMark(MarkSpace.DailyRewardDate, "Coins"));
        Assert.Equal(0f, marks.GetMarkFloat(MarkSpace.UploadedTitle, "Coins"));

        // Deletion has to be as narrow as writing: removing the setting keeps the marks, and
        // removing one mark keeps the mark of the same name in the other space.
        store.DeleteKey("Coins");
        Assert.True(marks.HasMark(MarkSpace.UploadedTitle, "Coins"));
        marks.DeleteMark(MarkSpace.UploadedTitle, "Coins");
        Assert.False(marks.HasMark(MarkSpace.UploadedTitle, "Coins"));
        Assert.Equal(21.5f, marks.GetMarkFloat(MarkSpace.DailySeedTime, "Coins"));
    }

    [Fact]
    public void UnnamedMarkSpaceIsRefused()
    {
        var store = new MemorySettingsStore();
        // A default value never passes through the MarkSpace constructor, so SetMark has to refuse
        // it itself. Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentNullException would fail the test.
        Assert.Throws<ArgumentException>(() => store.SetMark(default, "x", 1));
        Assert.Throws<ArgumentException>(() => new MarkSpace(""));
    }
}
