using System.Globalization;
using Torqlane.Engine.Core;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Services;
using Torqlane.Engine.UI;

namespace Torqlane.Game.Cloud;

/// <summary>One row of the save selection screen, made by the layout.</summary>
public sealed class SaveRow
{
    public GameObject? root;
    public Image? cover;
    public Text? description;
    public Text? detail;
    public Button? load;
    public Button? delete;
    public Text? deleteLabel;
}

/// <summary>
/// The save selection screen: the signed-in player's saves with their cover pictures, descriptions and played time,
/// longest played first. Choosing one restores it; a save that cannot be read is shown as such and cannot be chosen.
/// Deleting asks for a second press.
/// </summary>
public class SaveSelectionScreen : Component
{
    public Text? title;
    public Text? message;
    public List<SaveRow> rows = new();
    public Button? closeButton;

    /// <summary>Called when the screen closes, to put the focus back where it was.</summary>
    public Action? onClosed;

    private CloudSaveSystem? _cloud;
    private IReadOnlyList<SavedGameInfo> _saves = [];
    private int _confirmDelete = -1;

    /// <summary>The saves shown, in row order.</summary>
    public IReadOnlyList<SavedGameInfo> Saves => _saves;

    public void Open(CloudSaveSystem cloud, string heading)
    {
        _cloud = cloud;
        if (title is not null)
            title.Value = heading;
        GameObject.SetActive(true);
        Refresh();
        Focus(rows.FirstOrDefault(r => r.root is { ActiveSelf: true } && r.load is { Interactable: true })?.load ?? closeButton);
    }

    public void Close()
    {
        GameObject.SetActive(false);
        onClosed?.Invoke();
    }

    /// <summary>Restores the save of row <paramref name="row"/>; the scene reloads when it was applied.</summary>
    public void Choose(int row)
    {
        if (_cloud is null || row < 0 || row >= _saves.Count || !_saves[row].Readable)
            return;
        if (!_cloud.LoadFromCloud(_saves[row].Name))
            Say(_cloud.LastMessage);
    }

    /// <summary>The first press asks, the second removes the save.</summary>
    public void Delete(int row)
    {
        if (_cloud is null || row < 0 || row >= _saves.Count)
            return;
        if (_confirmDelete != row)
        {
            _confirmDelete = row;
            ShowRows();
            Say("Press Delete again to remove " + Describe(_saves[row]) + " from every computer.");
            return;
        }
        _confirmDelete = -1;
        var status = _cloud.DeleteSave(_saves[row].Name);
        Refresh();
        Say(status == GamesStatus.Success ? "Save deleted." : "The save could not be deleted (" + status + ").");
        Focus(rows.FirstOrDefault(r => r.root is { ActiveSelf: true })?.load ?? closeButton);
    }

    /// <summary>Played time as a player reads it: "2 h 05 min", "12 min", "40 s".</summary>
    public static string PlayedText(TimeSpan played)
    {
        if (played.TotalHours >= 1)
            return ((int)played.TotalHours).ToString(CultureInfo.InvariantCulture) + " h " + played.Minutes.ToString("00", CultureInfo.InvariantCulture) + " min";
        if (played.TotalMinutes >= 1)
            return ((int)played.TotalMinutes).ToString(CultureInfo.InvariantCulture) + " min";
        return ((int)played.TotalSeconds).ToString(CultureInfo.InvariantCulture) + " s";
    }

    private void Refresh()
    {
        _confirmDelete = -1;
        var status = _cloud!.ListSaves(out _saves);
        if (status != GamesStatus.Success)
            Say(status == GamesStatus.FolderMissing ? "The save folder is gone; you have been signed out." : "The saves could not be listed (" + status + ").");
        else
            Say(_saves.Count == 0 ? "No saves yet. Your progress is saved as you play while signed in." : "");
        ShowRows();
    }

    private void ShowRows()
    {
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var shown = i < _saves.Count;
            row.root?.SetActive(shown);
            if (!shown)
                continue;
            var save = _saves[i];
            if (row.description is not null)
                row.description.Value = save.Readable ? save.Description : "Unreadable save";
            if (row.detail is not null)
                row.detail.Value = save.Readable
                    ? "Played " + PlayedText(save.PlayedTime) + (save.Versions > 1 ? "  -  newest of " + save.Versions + " computers" : "")
                    : "This save is " + save.Problem + " and cannot be loaded.";
            if (row.load is not null)
                row.load.Interactable = save.Readable;
            if (row.deleteLabel is not null)
                row.deleteLabel.Value = _confirmDelete == i ? "Sure?" : "Delete";
            if (row.cover is not null)
                row.cover.Texture = Cover(save.CoverPng);
        }
    }

    private static Texture2D? Cover(byte[] png)
    {
        if (png.Length == 0)
            return null;
        try
        {
            var picture = ImageTools.DecodePng(png);
            picture.FilterMode = FilterMode.Bilinear;
            return picture;
        }
        catch (InvalidImageException)
        {
            return null;
        }
    }

    private static string Describe(SavedGameInfo save) => save.Readable ? "\"" + save.Description + "\"" : "this unreadable save";

    private void Say(string text)
    {
        if (message is not null)
            message.Value = text;
    }

    private void Focus(Selectable? control)
    {
        if (control is null || UiSystem.Of(this) is not { } ui)
            return;
        ui.Select(control);
        ui.ShowFocus = true;
    }
}
