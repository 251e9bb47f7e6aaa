using Torqlane.Engine.Core;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Race;

namespace Torqlane.Game.Online;

/// <summary>
/// Draws the entries of <see cref="levelDownloader"/> as copies of a row template in a scrolling column, each
/// with its track's thumbnail once it is drawn, and keeps the load-more row last.
/// </summary>
public class CreateLevelBoard : Component
{
    public const string RowControlName = "DownloadLevel";
    public const string NotDownloadedName = "Not Download";
    public const string ThumbnailName = "Thumbnail";
    public const string LoadingText = "Loading tracks...";
    public const string EmptyText = "No tracks here yet";
    public const string OfflineText = "The track server could not be reached. Your own tracks, the official tracks and your favourites still work.";

    /// <summary>The row template: an inactive object with a <see cref="LevelTile"/> under the board's container.</summary>
    public GameObject? baseTile;

    /// <summary>The load-more row, kept as the last child of the container.</summary>
    public GameObject? loadMoreTile;

    public DownloadLevels? levelDownloader;

    /// <summary>Whether the load-more row was visible before the board was cleared.</summary>
    public bool canLoadMore;

    public List<GameObject> tiles = new();
    public List<LevelTile> tileScripts = new();

    /// <summary>The rows' thumbnail images, in row order (null where a row has none).</summary>
    public List<Image?> thumbnails = new();

    /// <summary>Shown in place of rows while loading, when a list is empty or could not be fetched.</summary>
    public Text? stateText;

    /// <summary>What a row's control does (the selection screen's choice of an online row).</summary>
    public Action<LevelTile>? onChoose;

    /// <summary>What a row's nomination control does.</summary>
    public Action<LevelTile>? onNominate;

    public ITrackThumbnails? thumbs;
    public ISettingsStore? settings;

    private ITrackThumbnails? Thumbs => thumbs ?? (Runtime?.Services.TryGet<ITrackThumbnails>(out var t) == true ? t : null);

    /// <summary>Rebuilds all rows from the downloader's entries.</summary>
    public void CreateBoard()
    {
        DeleteBoard();
        if (baseTile is null || levelDownloader is not { } d)
            return;
        var maker = (settings ?? Runtime!.Services.Get<ISettingsStore>()).GetString(RaceKeys.UserName) == CreateLeaderBoard.MakerName;
        baseTile.SetActive(true);
        for (var i = 0; i < d.UserNames.Count && i < d.LevelNames.Count; i++)
        {
            if (string.IsNullOrEmpty(d.LevelNames[i]))
                continue;
            var row = Instantiate(baseTile, baseTile.Transform.Parent);
            row.Name = "Row" + i;
            var tile = row.GetComponent<LevelTile>();
            if (tile is null)
                continue;
            tile.levelNumber = i;
            Show(tile.Name, d.UserNames[i]);
            Show(tile.Title, d.LevelNames[i]);
            Show(tile.Rating, i < d.Ratings.Count ? d.Ratings[i] : "");
            var data = d.InfoAt(i);
            tile.downloadButton?.SetActive(true);
            Bind(tile.downloadButton, tile, onChoose);
            if (i < d.LevelInfos.Count && data.Length == 0 && tile.downloadButton is not null && d.UIDs[i].Length == 0)
            {
                // A placeholder entry ("Add levels to your favorites"): nothing to choose.
                tile.downloadButton.SetActive(false);
                row.Name = NotDownloadedName;
            }
            Bind(tile.removeButton, tile, onNominate);
            tile.removeButton?.SetActive(maker && onNominate is not null && i < d.UIDs.Count && d.UIDs[i].Length > 0);
            var thumb = row.GetComponentsInChildren<Image>(true).FirstOrDefault(im => im.GameObject.Name == ThumbnailName);
            if (thumb is not null)
                thumb.Texture = null;
            tiles.Add(row);
            tileScripts.Add(tile);
            thumbnails.Add(thumb);
        }
        baseTile.SetActive(false);
        if (loadMoreTile is not null)
        {
            loadMoreTile.Transform.SetAsLastSibling();
            loadMoreTile.SetActive(canLoadMore && d.hasMore);
        }
        ShowState();
    }

    /// <summary>Shows the loading, empty or offline text when there are no rows.</summary>
    public void ShowState()
    {
        if (stateText is null || levelDownloader is not { } d)
            return;
        stateText.Value = d.failed ? OfflineText : !d.downloaded ? LoadingText : tiles.Count == 0 ? EmptyText : "";
        stateText.GameObject.SetActive(stateText.Value.Length > 0);
    }

    /// <summary>Removes every row; the template stays.</summary>
    public void DeleteBoard()
    {
        canLoadMore = loadMoreTile is null || loadMoreTile.ActiveSelf || levelDownloader?.hasMore == true;
        loadMoreTile?.SetActive(false);
        foreach (var row in tiles)
        {
            if (row.IsDestroyed)
                continue;
            row.SetActive(false);
            Destroy(row);
        }
        tiles.Clear();
        tileScripts.Clear();
        thumbnails.Clear();
    }

    // Thumbnails arrive while the list scrolls; each frame the rows still waiting ask once.
    public override void Update()
    {
        if (levelDownloader is not { } d || Thumbs is not { } source)
            return;
        for (var k = 0; k < thumbnails.Count; k++)
        {
            if (thumbnails[k] is not { Texture: null } image)
                continue;
            var data = d.InfoAt(tileScripts[k].levelNumber);
            if (data.Length > 0 && source.Get(data) is { } texture)
                image.Texture = texture;
        }
    }

    private static void Bind(GameObject? control, LevelTile tile, Action<LevelTile>? action)
    {
        if (control?.GetComponent<Button>() is not { } button)
            return;
        button.OnClick.RemoveAllListeners();
        if (action is not null)
            button.OnClick.AddListener(() => action(tile));
    }

    private static void Show(Text? text, string value)
    {
        if (text is not null)
            text.Value = value;
    }
}
