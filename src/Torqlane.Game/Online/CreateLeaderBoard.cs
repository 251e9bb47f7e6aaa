using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Formats.Protocol;
using Torqlane.Formats.Texts;
using Torqlane.Game.Race;

namespace Torqlane.Game.Online;

/// <summary>Lays the entries of <see cref="scoreDownloader"/> out as copies of a row template, one row per entry index.</summary>
public class CreateLeaderBoard : Component
{
    /// <summary>Name of the maker's account, the only one offered the wrong-replay control.</summary>
    public const string MakerName = "Brekkan";

    /// <summary>The row template: an inactive object under the board's container.</summary>
    public GameObject? baseTile;

    /// <summary>Distance between rows, in canvas units.</summary>
    public float seperationDistance = 52f;

    public OnlineScores? scoreDownloader;

    /// <summary>The template's position (its top edge in the container), taken when the scene starts.</summary>
    public Vector2 startPosition;

    /// <summary>What a row's race control does (the race start menu's <c>RacePlayer</c>).</summary>
    public Action<LevelTile>? onRace;

    /// <summary>What a row's wrong-replay control does.</summary>
    public Action<LevelTile>? onRemove;

    public ISettingsStore? settings;

    /// <summary>The rows up now, in entry order.</summary>
    public List<LevelTile> rows = new();

    public override void Start()
    {
        if (baseTile?.GetComponent<UiElement>() is { } el)
            startPosition = new Vector2(el.OffsetMin.X, el.OffsetMin.Y);
    }

    /// <summary>Replaces the rows with the entries of the board shown.</summary>
    public void CreateBoard()
    {
        DeleteBoard();
        if (baseTile is null || scoreDownloader is null)
            return;
        var template = baseTile.GetComponent<UiElement>();
        var height = template is null ? seperationDistance : template.OffsetMax.Y - template.OffsetMin.Y;
        var maker = (settings ?? Runtime!.Services.Get<ISettingsStore>()).GetString(RaceKeys.UserName) == MakerName;
        baseTile.SetActive(true);
        var names = scoreDownloader.UserNames;
        var times = scoreDownloader.Scores;
        for (var i = 0; i < names.Length && i < times.Length; i++)
        {
            if (string.IsNullOrEmpty(times[i]))
                continue;
            var row = Instantiate(baseTile, baseTile.Transform.Parent);
            row.Name = "Row" + i;
            if (row.GetComponent<UiElement>() is { } el)
            {
                // Skipped entries leave a gap of one row: the position comes from the index.
                var top = startPosition.Y + seperationDistance * i;
                el.OffsetMin = new Vector2(el.OffsetMin.X, top);
                el.OffsetMax = new Vector2(el.OffsetMax.X, top + height);
            }
            var tile = row.GetComponent<LevelTile>();
            if (tile is null)
                continue;
            tile.levelNumber = i;
            Show(tile.Name, (i + 1) + ". " + names[i]);
            Show(tile.Title, GrammarText.TryParseTime(times[i], out var t) ? ConvertTime(t) : times[i]!);
            Bind(tile.downloadButton, tile, onRace);
            tile.downloadButton?.SetActive(true);
            Bind(tile.removeButton, tile, onRemove);
            tile.removeButton?.SetActive(maker && onRemove is not null);
            rows.Add(tile);
        }
        baseTile.SetActive(false);
    }

    /// <summary>Removes every row; the template stays.</summary>
    public void DeleteBoard()
    {
        rows.Clear();
        if (baseTile?.Transform.Parent is not { } parent)
            return;
        foreach (var child in Enumerable.Range(0, parent.ChildCount).Select(parent.GetChild).ToArray())
            if (child.GameObject != baseTile && child.GameObject.ActiveSelf && !child.GameObject.IsDestroyed)
            {
                // Off at once so the layout and focus never see a row that is on its way out.
                child.GameObject.SetActive(false);
                Destroy(child.GameObject);
            }
    }

    /// <summary>Clock text of <paramref name="input"/> seconds.</summary>
    public string ConvertTime(float input) => ClockText.ConvertTime(input);

    private static void Bind(GameObject? control, LevelTile tile, Action<LevelTile>? action)
    {
        if (control?.GetComponent<Button>() is not { } button)
            return;
        // A copy keeps the template's listeners; each row acts on itself only.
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
