using System.Collections;
using Torqlane.Engine.Core;
using Torqlane.Engine.Net;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Protocol;
using Torqlane.Formats.Tracks;
using Torqlane.Game.Tracks;

namespace Torqlane.Game.Online;

/// <summary>
/// Fetches the shared-track lists of the selection screen (server pages, searches, the up-voted chain, the
/// favourites kept on the device, the shipped official tracks) into parallel entry lists that
/// <see cref="boardCreator"/> draws as rows. Entry i of every list belongs to row i.
/// </summary>
public class DownloadLevels : Component
{
    /// <summary>The list kind of the shipped official tracks; served from the game itself, so it works offline.</summary>
    public const string OfficialKind = "Official";

    public string[] Levels = [];
    public List<string> UserNames = new();
    public List<string> LevelNames = new();
    public List<string> LevelInfos = new();
    public List<string> Ratings = new();
    public List<string> UIDs = new();

    public CreateLevelBoard? boardCreator;

    /// <summary>False while a list request is in flight, true once its reply has been applied.</summary>
    public bool downloaded = true;

    public LevelSelection? levelSelect;

    /// <summary>List pieces received since the list was last started; sent as "start".</summary>
    public int currentStart;

    public LoadLevel? levelLoader;

    /// <summary>The identifiers of the up-voted list, as stored.</summary>
    public string[] levelIDs = [];

    /// <summary>Position in <see cref="levelIDs"/> of the request in flight.</summary>
    public int index;

    /// <summary>Index at which the up-voted chain pauses (10, then 20, 30, ...).</summary>
    public int maxIndex = 10;

    /// <summary>The shipped official tracks as (title, track text, server identifier).</summary>
    public IReadOnlyList<(string Title, string Text, string Id)> officialTracks = [];

    /// <summary>Whether the last list could not be fetched (shown to the player as a plain message).</summary>
    public bool failed;

    /// <summary>Whether the list shown has further pages.</summary>
    public bool hasMore;

    public ISettingsStore? settings;
    public IWebClient? web;
    public ServerConfig? server;

    // Replies of a list started before the current one are dropped, so a slow page can never land in a newer list.
    private int _list;

    private ISettingsStore Settings => settings ?? Runtime!.Services.Get<ISettingsStore>();
    private IWebClient? Web => web ?? (Runtime!.Services.TryGet<IWebClient>(out var w) ? w : null);
    private ServerConfig? Server => server ?? (Runtime!.Services.TryGet<ServerConfig>(out var s) ? s : null);

    /// <summary>Number of entries on the board.</summary>
    public int Count => LevelNames.Count;

    /// <summary>Track data of entry <paramref name="i"/>, or "" when it has not been fetched.</summary>
    public string InfoAt(int i) => i >= 0 && i < LevelInfos.Count ? LevelInfos[i] : "";

    /// <summary>Fetches one page of a server list (<paramref name="Action"/>: a sort kind or "Search").</summary>
    public IEnumerator GetLevels(string Search, string Action, string User, bool EraseList)
    {
        if (EraseList)
            Clear();
        var ticket = EraseList ? ++_list : _list;
        downloaded = false;
        failed = false;
        if (EraseList)
            Rebuild();
        var request = Post(ServerScripts.GetLevels,
        [
            new("search", Search), new("action", Action), new("user", User),
            new("start", GrammarText.FormatInt(currentStart)), new("version", GrammarText.FormatInt(ClientVersion)),
        ]);
        if (request is null)
        {
            Fail(ticket, "None: no server configured");
            yield break;
        }
        yield return request;
        if (ticket != _list)
            yield break;
        if (request.Error is { } error || request.Text.Length == 0)
        {
            Fail(ticket, "None: " + (request.Error ?? "empty reply"));
            yield break;
        }
        var page = TrackListText.Read(request.Text);
        Levels = request.Text.Split(';');
        foreach (var e in page.Entries)
            Add(e.Creator, e.Title, e.Rating, e.TrackData, e.TrackId);
        currentStart += page.PieceCount;
        hasMore = page.PieceCount >= TrackListText.PageSize;
        downloaded = true;
        Rebuild();
        if (!hasMore && levelSelect?.loadMoreParent is { } more)
            more.SetActive(false);
    }

    /// <summary>Starts the list of the tracks voted up on this device.</summary>
    public void GetUpvotedLevels()
    {
        maxIndex = 10;
        var stored = Settings.GetString(OnlineKeys.UpVotedLevels);
        if (stored.Length == 0)
        {
            Clear();
            hasMore = false;
            Rebuild();
            levelSelect?.loadMoreParent?.SetActive(false);
            return;
        }
        var ticket = ++_list;
        downloaded = false;
        failed = false;
        index = 0;
        levelIDs = stored[1..].Split(',');
        Clear();
        if (levelIDs.Length > 0)
            StartRoutine(GetUpvoted(ticket));
    }

    /// <summary>Continues the up-voted list by ten more entries.</summary>
    public void GetMoreUpvoted()
    {
        index++;
        maxIndex += 10;
        if (index < levelIDs.Length)
            StartRoutine(GetUpvoted(_list));
    }

    // One entry of the up-voted chain. An identifier the server does not know is dropped with its row, so every
    // later row keeps its own identifier.
    private IEnumerator GetUpvoted(int ticket)
    {
        downloaded = false;
        var id = levelIDs[index];
        var request = Post(ServerScripts.GetFaveLevel, [new("search", id)]);
        if (request is null)
        {
            Fail(ticket, "None: no server configured");
            yield break;
        }
        yield return request;
        if (ticket != _list)
            yield break;
        var found = request.Error is null ? TrackListText.ReadFavorite(request.Text) : null;
        if (request.Error is { } error)
            Log.Log("None: " + error);
        if (found is not null)
            Add(found.Creator, found.Title, found.Rating, "", id.Trim());
        var last = index >= levelIDs.Length - 1;
        if (last || index >= maxIndex)
        {
            hasMore = !last;
            downloaded = true;
            Rebuild();
            if (last)
                levelSelect?.loadMoreParent?.SetActive(false);
            levelSelect?.FinishFavorites();
            yield break;
        }
        Rebuild();
        if (found is not null && Count == 1)
            StartRoutine(LoadFromID(0));
        index++;
        StartRoutine(GetUpvoted(ticket));
    }

    /// <summary>Fetches the track data of entry <paramref name="entry"/> and selects it.</summary>
    public IEnumerator LoadFromID(int entry)
    {
        if (entry < 0 || entry >= UIDs.Count)
            yield break;
        var ticket = _list;
        downloaded = false;
        var request = Post(ServerScripts.GetSingleLevel, [new("search", UIDs[entry])]);
        if (request is null)
        {
            downloaded = true;
            yield break;
        }
        yield return request;
        if (ticket == _list && request.Error is null && request.Text.Length > 0 && request.Text != ServerScripts.EmptyList && entry < Count)
        {
            // Only the chosen entry carries data; what was fetched for others is dropped.
            LevelInfos = [.. Enumerable.Repeat("", Count)];
            LevelInfos[entry] = request.Text;
            Rebuild();
            levelSelect?.SetLevel(entry);
        }
        else if (request.Error is { } error)
            Log.Log("None: " + error);
        downloaded = true;
    }

    /// <summary>Shows the favourite tracks kept on the device; no request is made.</summary>
    public void GetFaveLevels()
    {
        ++_list;
        Clear();
        downloaded = false;
        failed = false;
        hasMore = false;
        var store = Settings;
        if (!store.HasKey(SharingKeys.FavoriteTracks))
        {
            Add("Add levels", "to your favorites", "to see them here", "", "");
            downloaded = true;
            Rebuild();
            return;
        }
        var tracks = store.GetString(SharingKeys.FavoriteTracks).Split(';');
        var ids = store.GetString(SharingKeys.FavoriteIDs).Split(';');
        if (tracks[0] != " ")
        {
            for (var i = 0; i < tracks.Length; i++)
            {
                var level = tracks[i].Length == 0 ? null : Decode(tracks[i]);
                if (level is { creator: { } creator, title: { } title } && i < ids.Length && ids[i].Length > 0)
                    Add(creator, title, "-", tracks[i], ids[i]);
                else
                    Log.Log("something wrong with level, skipping");
            }
        }
        downloaded = true;
        Rebuild();
        levelSelect?.LoadFirstOnList();
    }

    /// <summary>Shows the shipped official tracks under their fixed server identifiers; no request is made.</summary>
    public void GetOfficialLevels()
    {
        ++_list;
        Clear();
        failed = false;
        hasMore = false;
        foreach (var (title, text, id) in officialTracks)
            Add("Official", title, "-", text, id);
        downloaded = true;
        Rebuild();
        levelSelect?.LoadFirstOnList();
    }

    /// <summary>The client version sent with list requests.</summary>
    public const int ClientVersion = (int)Shell.GlobalVersion.version;

    private Level? Decode(string text) =>
        levelLoader is not null ? levelLoader.UnseriealizeNoLoad(text) : TrackText.TryDecode(text, out var l, out _) ? l : null;

    private void Add(string creator, string title, string rating, string data, string id)
    {
        UserNames.Add(creator);
        LevelNames.Add(title);
        Ratings.Add(rating);
        LevelInfos.Add(data);
        UIDs.Add(id);
    }

    private void Clear()
    {
        currentStart = 0;
        UserNames = new();
        LevelNames = new();
        LevelInfos = new();
        Ratings = new();
        UIDs = new();
    }

    private void Fail(int ticket, string line)
    {
        Log.Log(line);
        if (ticket != _list)
            return;
        failed = true;
        downloaded = true;
        boardCreator?.ShowState();
    }

    private void Rebuild() => boardCreator?.CreateBoard();

    private WebRequest? Post(string script, List<KeyValuePair<string, string>> fields) =>
        Server is { } s && Web is { } client ? client.PostForm(s.Script(script), fields) : null;
}
