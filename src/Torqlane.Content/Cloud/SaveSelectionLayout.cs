/*
 * Builds the save dialog once and hands its parts to a SaveSelectionScreen on the dialog's root. A
 * row is made for each of the CloudSaveSystem.MaxListed places, with empty texts and no cover
 * picture set. The buttons call back into the screen component, Load and Delete with their row's
 * index. The finished dialog is returned switched off.
 */
using System.Numerics;
using Torqlane.Content.Shell;
using Torqlane.Engine.Core;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.UI;
using Torqlane.Game.Cloud;

namespace Torqlane.Content.Cloud;

/// <summary>
/// The save selection screen on the 1280 x 720 reference canvas: a dialog with the player's saves in two columns
/// of five, each with its cover picture, description, played time, a Load and a Delete button; Close (or Esc) goes
/// back.
/// </summary>
public static class SaveSelectionLayout
{
    public const int Columns = 2;
    /// <summary>
    /// Whole-number division: MaxListed must be a multiple of Columns, or the leftover rows would
    /// start an extra column.
    /// </summary>
    public const int RowsPerColumn = CloudSaveSystem.MaxListed / Columns;
    private static readonly Vector2 RowSize = new(450, 100);
    private static readonly Vector2 CoverSize = new(142, 80);

    public static SaveSelectionScreen Build(GameRuntime runtime, UiElement parent, Action onClosed)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // The dialog's close callback needs the screen before it exists. The lambda captures the
        // variable, not its value, so it sees the component assigned on the next line.
        SaveSelectionScreen screen = null!;
        var (root, panel) = MenuUi.Dialog(runtime, "SaveSelection", parent, new Vector2(980, 680), () => screen.Close());
        screen = root.AddComponent<SaveSelectionScreen>();
        screen.onClosed = onClosed;

        screen.title = MenuUi.Label(runtime, "Title", panel, "Saves", MenuUi.HeadingSize);
        screen.title.Place(new Vector2(0f, 0f), new Vector2(900, 50), new Vector2(34, 20));
        screen.message = MenuUi.Paragraph(runtime, "Message", panel, "", new Vector2(34, 612), new Vector2(700, 52), MenuUi.SmallSize);
        screen.message.Color = MenuUi.Muted;

        for (var i = 0; i < CloudSaveSystem.MaxListed; i++)
        {
            // A copy per pass, because the button callbacks run later: capturing i itself would
            // give them all its final value.
            var index = i;
            var column = i / RowsPerColumn;
            var line = i % RowsPerColumn;
            var row = UiFactory.Panel(runtime, "Save" + i, panel);
            row.Place(new Vector2(0f, 0f), RowSize, new Vector2(34 + column * (RowSize.X + 12), 84 + line * (RowSize.Y + 6)));
            row.Color = new Color(0.13f, 0.15f, 0.2f, 1f);
            row.CornerRadius = 10;
            row.RaycastTarget = false;

            var frame = UiFactory.Panel(runtime, "CoverFrame", row);
            // Four units larger than the cover centred in it, which leaves a border of 2 on each
            // side.
            frame.Place(new Vector2(0f, 0.5f), CoverSize + new Vector2(4, 4), new Vector2(8, 0));
            frame.Color = new Color(0.05f, 0.06f, 0.09f, 1f);
            frame.RaycastTarget = false;
            var cover = runtime.CreateGameObject("Cover", frame.Transform).AddComponent<Image>();
            cover.Place(new Vector2(0.5f, 0.5f), CoverSize);
            cover.PreserveAspect = true;
            cover.RaycastTarget = false;

            // The text spans 164 to 344 across the row and the buttons begin at 450 - 8 - 92 =
            // 350, so there is little room to widen it.
            var description = MenuUi.Paragraph(runtime, "Description", row, "", new Vector2(164, 8), new Vector2(180, 56), MenuUi.SmallSize);
            var detail = MenuUi.Paragraph(runtime, "Detail", row, "", new Vector2(164, 62), new Vector2(180, 34), MenuUi.SmallSize - 2);
            detail.Color = new Color(1f, 0.75f, 0.35f);

            var load = UiFactory.Button(runtime, "Load", row, "Load", () => screen.Choose(index));
            load.Place(new Vector2(1f, 0f), new Vector2(92, 44), new Vector2(-8, 6));
            MenuUi.MakePrimary(load);
            var delete = UiFactory.Button(runtime, "Delete", row, "Delete", () => screen.Delete(index));
            delete.Place(new Vector2(1f, 1f), new Vector2(92, 40), new Vector2(-8, -6));
            var deleteLabel = delete.GetComponentInChildren<Text>();
            if (deleteLabel is not null)
                deleteLabel.FontSize = MenuUi.SmallSize;

            // Rows are added in index order, so rows[i] is the row whose buttons pass i.
            screen.rows.Add(new SaveRow
            {
                root = row.GameObject, cover = cover, description = description, detail = detail,
                load = load, delete = delete, deleteLabel = deleteLabel,
            });
        }

        screen.closeButton = UiFactory.Button(runtime, "Close", panel, "Close", screen.Close);
        screen.closeButton.Place(new Vector2(1f, 1f), new Vector2(170, 50), new Vector2(-34, -18));
        root.SetActive(false);
        return screen;
    }
}
