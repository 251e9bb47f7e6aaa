/*
 * Builds the garage's object tree and wires it together. Build creates the texture compositor, the
 * CarEditor that holds the editing state and, on the same object as the editor, the GarageScreen,
 * then makes the panels and stores their controls in the screen's fields. Clicks and keys go to
 * GarageScreen or straight to CarEditor, while GarageScreen.Refresh later fills the captions and
 * decides which panel is up. StepButton turns left and right into list steps, CarDragArea passes
 * pointer drags to the car, and ColorChart paints the texture the colour picker shows.
 */
using System.Numerics;
using Torqlane.Content.Shell;
using Torqlane.Engine.Core;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Customize;
using Torqlane.Game.Profile;
using Torqlane.Game.Shell;

namespace Torqlane.Content.Customize;

/// <summary>What the garage layout made, for the menu and tests.</summary>
public sealed record GarageParts(CarEditor Editor, CombineTextures Compositor, GarageScreen Screen, ColorPicker Picker, InputField ColorField,
    StepButton Stepper, Button Action, Button BuyPaint, GameObject EditPanel, GameObject NewCarPanel, GameObject ShortagePanel);

/// <summary>
/// The garage of the vehicle view: the editor panel on the left (part tabs, the list stepper, the buy button, the
/// colour chart and its exact-colour entry), the new-car and chassis panel under the car, the shortage dialog, and
/// the drag area behind everything that turns the car.
/// </summary>
public static class GarageLayout
{
    public static readonly string[] ChassisTitles = ["Street", "Racer", "Buggy", "Truck"];
    /// <summary>
    /// The order is a contract: Build casts the index to Hotspot, and GarageScreen.ShowEditor
    /// compares the same index with the editor's selection. A new or moved title needs the matching
    /// change in Hotspot and in GarageScreen.RimWord.
    /// </summary>
    private static readonly string[] TabTitles = ["Body", "Wheels", "Spoiler", "Decals"];

    /// <summary>
    /// Runs from back to front: the compositor and editor first, then the screen component whose
    /// fields the rest fills in, then the panels. The button handlers are methods of garage or
    /// editor, so both must exist before a panel is made.
    /// </summary>
    public static GarageParts Build(GameRuntime runtime, UiElement screen, MainMenu menu, ISettingsStore store, ShowcaseCar car, UiElement vehicleView)
    {
        var parts = car.parts;
        var compositorObject = runtime.CreateGameObject("CombineTextures");
        var compositor = compositorObject.AddComponent<CombineTextures>();
        compositor.parts = parts;
        compositor.carColor = car.bodyPaint;
        // Prepare is called once parts and carColor are set, and before the editor receives the
        // compositor; keep that order.
        compositor.Prepare();

        var editorObject = runtime.CreateGameObject("CarEditor");
        var editor = editorObject.AddComponent<CarEditor>();
        editor.settings = store;
        editor.parts = parts;
        editor.combineTextures = compositor;
        editor.model = car;
        // The same body paint went to the compositor above, so the editor and the compositor work
        // on one material.
        editor.bodyMaterial = car.bodyPaint;
        editor.rimMaterial = car.rimPaint;
        editor.spoilerMaterial = car.spoilerPaint;
        // The spread makes a new collection, so a change to the editor's titles leaves the shared
        // static array as it is.
        editor.chassisTitles = [.. ChassisTitles];

        // Behind every panel: a drag over the empty screen turns the car.
        var drag = runtime.CreateGameObject("CarDragArea", screen.Transform).AddComponent<CarDragArea>();
        drag.Stretch();
        drag.car = car;
        drag.Transform.SetAsFirstSibling();

        var garage = editorObject.AddComponent<GarageScreen>();
        garage.editor = editor;
        garage.menu = menu;
        garage.car = car;
        garage.vehicleView = vehicleView.GameObject;
        garage.dragArea = drag;

        // The editor panel, where the vehicle view's panel stands.
        var panel = UiFactory.Panel(runtime, "GarageEditor", screen);
        // The inner width is 420 less two paddings of 20, so 380. The rows are sized to fit it:
        // tabs 4 x 90 + 3 x 6 = 378, stepper 50 + 264 + 50 + 2 x 6 = 376, paint row 140 + 8 + 232
        // = 380, bottom row 212 + 8 + 160 = 380. Widening one control means narrowing its
        // neighbour.
        panel.Place(new Vector2(0f, 0.5f), new Vector2(420, 580), new Vector2(30, 10));
        panel.Color = new Color(0.05f, 0.06f, 0.09f, 0.8f);
        panel.CornerRadius = 16;
        panel.Layout = ChildLayout.Vertical;
        panel.LayoutPadding = 20;
        panel.LayoutSpacing = 8;
        var title = MenuUi.Label(runtime, "Title", panel, "Paint and parts", MenuUi.HeadingSize);
        title.SizeDelta = new Vector2(0, 46);

        var tabs = runtime.CreateGameObject("Tabs", panel.Transform).AddComponent<UiElement>();
        tabs.SizeDelta = new Vector2(0, 44);
        tabs.Layout = ChildLayout.Horizontal;
        tabs.LayoutSpacing = 6;
        for (var i = 0; i < TabTitles.Length; i++)
        {
            // Copied inside the loop because the click handler captures the variable: capturing i
            // itself would leave all four tabs with its final value, 4.
            var hotspot = (Hotspot)i;
            var tab = UiFactory.Button(runtime, TabTitles[i], tabs, TabTitles[i], () => garage.Select(hotspot));
            tab.SizeDelta = new Vector2(90, 44);
            garage.tabs.Add(tab);
        }

        var row = runtime.CreateGameObject("StepRow", panel.Transform).AddComponent<UiElement>();
        row.SizeDelta = new Vector2(0, 50);
        row.Layout = ChildLayout.Horizontal;
        row.LayoutSpacing = 6;
        var left = UiFactory.Button(runtime, "Previous", row, "<", () => garage.Step(-1));
        left.SizeDelta = new Vector2(50, 50);
        // The arrows are for the pointer. Keyboard and pad focus skips them and rests on the
        // stepper between them, which handles left and right itself.
        left.Navigable = false;
        var stepper = runtime.CreateGameObject("Stepper", row.Transform).AddComponent<StepButton>();
        stepper.SizeDelta = new Vector2(264, 50);
        stepper.onStep = garage.Step;
        // Enter on the stepper and the action button below run the same method, so the button's
        // caption also tells what Enter will do.
        stepper.OnClick.AddListener(garage.Primary);
        garage.stepText = MenuUi.Label(runtime, "Text", stepper, "", MenuUi.BodySize, TextAlignH.Center);
        garage.stepText.Stretch(4);
        var right = UiFactory.Button(runtime, "Next", row, ">", () => garage.Step(1));
        right.SizeDelta = new Vector2(50, 50);
        right.Navigable = false;

        garage.info = MenuUi.Label(runtime, "Info", panel, "", MenuUi.SmallSize);
        garage.info.SizeDelta = new Vector2(0, 28);
        garage.info.Color = MenuUi.Muted;

        var action = MenuUi.ListButton(runtime, "Action", panel, "", garage.Primary, primary: true);
        action.SizeDelta = new Vector2(0, MenuUi.ButtonHeight);
        garage.action = action;
        // The caption is looked up once and kept, because ShowEditor rewrites it whenever the
        // selected item or its ownership changes.
        garage.actionText = action.GetComponentInChildren<Text>();

        garage.pickerTitle = MenuUi.Label(runtime, "PaintTitle", panel, "Paint", MenuUi.SmallSize);
        garage.pickerTitle.SizeDelta = new Vector2(0, 26);
        var picker = runtime.CreateGameObject("ColorPicker", panel.Transform).AddComponent<ColorPicker>();
        picker.SizeDelta = new Vector2(0, 130);
        // Reading Texture paints the chart the first time and returns the same texture afterwards.
        picker.pickerTex = ColorChart.Texture;
        picker.editor = editor;
        var marker = runtime.CreateGameObject("Marker", picker.Transform).AddComponent<PickerMarker>();
        // The marker is a child stretched over the whole picker, so the two share one area.
        marker.Stretch();
        marker.picker = picker;
        garage.picker = picker;

        var paintRow = runtime.CreateGameObject("PaintRow", panel.Transform).AddComponent<UiElement>();
        paintRow.SizeDelta = new Vector2(0, 48);
        paintRow.Layout = ChildLayout.Horizontal;
        paintRow.LayoutSpacing = 8;
        var field = UiFactory.InputField(runtime, "ColorEntry", paintRow, "#RRGGBB or r,g,b", 16);
        // The hex text is short; the price caption needs the room.
        field.SizeDelta = new Vector2(140, 48);
        field.OnSubmitText.AddListener(garage.TypedColor);
        // Both events lead to TypedColor, so a colour counts whether the player submits it or just
        // leaves the field. The handler has to tolerate the same text arriving twice.
        field.OnEndEdit.AddListener(garage.TypedColor);
        garage.colorField = field;
        // The caption here is a placeholder: ShowEditor replaces it with the price from
        // CarEditor.PaintPrice or with a note that the paint is owned.
        var buyPaint = UiFactory.Button(runtime, "BuyPaint", paintRow, "Buy paint: 100 coins", editor.BuyColor);
        buyPaint.SizeDelta = new Vector2(232, 48);
        garage.buyPaint = buyPaint;
        garage.buyPaintText = buyPaint.GetComponentInChildren<Text>();

        var bottom = runtime.CreateGameObject("BottomRow", panel.Transform).AddComponent<UiElement>();
        bottom.SizeDelta = new Vector2(0, MenuUi.ButtonHeight);
        bottom.Layout = ChildLayout.Horizontal;
        bottom.LayoutSpacing = 8;
        var removeAll = UiFactory.Button(runtime, "RemoveAll", bottom, "Remove all decals", editor.RemoveDecals);
        removeAll.SizeDelta = new Vector2(212, MenuUi.ButtonHeight);
        garage.removeAll = removeAll;
        garage.removeAllText = removeAll.GetComponentInChildren<Text>();
        var back = UiFactory.Button(runtime, "Back", bottom, "Back", garage.Back);
        back.SizeDelta = new Vector2(160, MenuUi.ButtonHeight);
        // The key or pad way back runs the same method as the Back button. The new-car panel and
        // the shortage dialog use it too, and GarageScreen.Back lets the editor decide what is
        // left.
        panel.GameObject.AddComponent<BackHandler>().OnBack.AddListener(garage.Back);
        garage.editPanel = panel.GameObject;
        garage.stepper = stepper;
        // Hidden until Refresh finds the editor in edit mode.
        panel.GameObject.SetActive(false);

        // Under the car: the purchase slot's offer, then the chassis chooser of the new car.
        var newCar = UiFactory.Panel(runtime, "NewCarPanel", screen);
        newCar.Place(new Vector2(0.67f, 1f), new Vector2(460, 150), new Vector2(0, -110));
        newCar.Color = new Color(0.05f, 0.06f, 0.09f, 0.85f);
        newCar.CornerRadius = 14;
        garage.newCarText = MenuUi.Label(runtime, "Text", newCar, "", MenuUi.BodySize, TextAlignH.Center);
        garage.newCarText.Place(new Vector2(0.5f, 0f), new Vector2(430, 40), new Vector2(0, 14));
        var newLeft = UiFactory.Button(runtime, "ChassisLeft", newCar, "<", editor.NewTypeLeft);
        // The three buttons share the 460 width: left arrow from 20 to 80, main button centred
        // from 90 to 370, right arrow from 380 to 440.
        newLeft.Place(new Vector2(0f, 1f), new Vector2(60, 52), new Vector2(20, -20));
        var newMain = UiFactory.Button(runtime, "NewCarMain", newCar, "", garage.NewCarMain);
        MenuUi.MakePrimary(newMain);
        newMain.Place(new Vector2(0.5f, 1f), new Vector2(280, 52), new Vector2(0, -20));
        garage.newCarMainText = newMain.GetComponentInChildren<Text>();
        var newRight = UiFactory.Button(runtime, "ChassisRight", newCar, ">", editor.NewTypeRight);
        newRight.Place(new Vector2(1f, 1f), new Vector2(60, 52), new Vector2(-20, -20));
        // The arrows are kept so that Refresh can hide them on the purchase offer, where there is
        // no chassis to choose yet.
        garage.chassisLeft = newLeft;
        garage.chassisRight = newRight;
        garage.newCarMain = newMain;
        newCar.GameObject.AddComponent<BackHandler>().OnBack.AddListener(garage.Back);
        garage.newCarPanel = newCar.GameObject;
        newCar.GameObject.SetActive(false);

        // The shortage dialog, over everything of the garage.
        var (shortRoot, shortPanel) = MenuUi.Dialog(runtime, "ShortagePanel", screen, new Vector2(560, 250), garage.Back);
        garage.shortageTitle = MenuUi.Label(runtime, "Title", shortPanel, "", MenuUi.HeadingSize);
        garage.shortageTitle.Place(new Vector2(0f, 0f), new Vector2(500, 50), new Vector2(30, 24));
        garage.shortageText = MenuUi.Paragraph(runtime, "Body", shortPanel, "", new Vector2(30, 84), new Vector2(500, 80));
        var ok = UiFactory.Button(runtime, "OK", shortPanel, "OK", garage.Back);
        ok.Place(new Vector2(1f, 1f), new Vector2(160, 52), new Vector2(-30, -24));
        garage.shortageOk = ok;
        garage.shortagePanel = shortRoot;
        // Shown by Refresh while the editor reports a shortage, and built last so that it comes
        // after its sibling panels.
        shortRoot.SetActive(false);

        return new GarageParts(editor, compositor, garage, picker, field, stepper, action, buyPaint, panel.GameObject, newCar.GameObject, shortRoot);
    }
}

/// <summary>A button that also steps a list with Left and Right (keys, d-pad) while it has focus.</summary>
public sealed class StepButton : Button
{
    /// <summary>
    /// Receives +1 for the next item and -1 for the previous one. While it is null, left and right
    /// are not handled here.
    /// </summary>
    public Action<int>? onStep;

    /// <summary>
    /// Returns true just when a step was made. Up, Down, a disabled button and a missing handler
    /// give false without stepping.
    /// </summary>
    protected override bool OnNavigate(NavDirection direction)
    {
        if (!IsInteractable || onStep is null || direction is NavDirection.Up or NavDirection.Down)
            return false;
        onStep(direction == NavDirection.Right ? 1 : -1);
        return true;
    }
}

/// <summary>The empty screen behind the garage's panels: a drag across it turns the car.</summary>
public sealed class CarDragArea : UiElement
{
    /// <summary>
    /// While this is null, drags are ignored.
    /// </summary>
    public ShowcaseCar? car;

    /// <summary>
    /// The starting value; GarageScreen.Update sets it again each frame, so the area takes the
    /// pointer in the garage view alone.
    /// </summary>
    public CarDragArea() => RaycastTarget = true;

    protected override bool WantsPointer => true;

    protected override bool WantsDrag => true;

    /// <summary>
    /// Passes on the horizontal movement since the last event; vertical movement has no effect.
    /// </summary>
    protected override void OnDrag(UiPointer pointer) => car?.Drag(pointer.Delta.X);
}

/// <summary>The colour chart: hues across, from white at the top through the full colour to black at the bottom, greys on the right.</summary>
public static class ColorChart
{
    public const int Width = 256;
    public const int Height = 128;
    /// <summary>
    /// Taken from the right of Width, which leaves 240 columns for the hues.
    /// </summary>
    public const int GreyColumns = 16;

    /// <summary>
    /// Painted on first use and then shared, since the chart is the same for whoever shows it.
    /// </summary>
    private static readonly Lazy<Texture2D> Chart = new(Make);

    public static Texture2D Texture => Chart.Value;

    private static Texture2D Make()
    {
        // Point filtering keeps neighbouring texels from blending, for instance the last hue
        // column 239 with the first grey column 240.
        var tex = new Texture2D(Width, Height, "ColorChart") { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Point };
        var hueColumns = Width - GreyColumns;
        for (var y = 0; y < Height; y++)
        {
            // Row 0 is the bottom; the two middle rows hold the full colours.
            var half = Height / 2;
            // Brightness from 0 to 1 in two halves of 64 rows: row 0 gives 0, rows 63 and 64 both
            // give 0.5, row 127 gives 1. Multiplying by 0.5f first keeps the division in floating
            // point.
            var t = y >= half ? 0.5f + 0.5f * (y - half) / (half - 1) : 0.5f * y / (half - 1);
            for (var x = 0; x < Width; x++)
            {
                Color c;
                if (x >= hueColumns)
                {
                    // The hue columns hold no neutral grey between black and white, so these
                    // columns supply them.
                    c = new Color(t, t, t, 1f);
                }
                else
                {
                    // Runs from 0 to 239/240 and stops short of 1, which would repeat the red of
                    // column 0.
                    var hue = Hue(x / (float)hueColumns);
                    // Both halves meet at the pure hue when t is 0.5. At t = 0.75 the colour is
                    // halfway to white, at t = 0.25 halfway to black.
                    c = t >= 0.5f ? Color.Lerp(hue, Color.White, (t - 0.5f) * 2f) : Color.Lerp(Color.Black, hue, t * 2f);
                }
                tex.SetPixel(x, y, new Color(c.R, c.G, c.B, 1f));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Converts a hue from 0 to 1 into a fully saturated, full-brightness colour. The circle has
    /// six sections, and the offsets 5, 3 and 1 shift one shared curve for red, green and blue.
    /// </summary>
    private static Color Hue(float h)
    {
        var k = h * 6f;
        float Channel(float n)
        {
            var m = (n + k) % 6f;
            // With h = 0, m is 5, 3 and 1, so the channels come out as 1, 0 and 0: red. With h =
            // 1/3, k is 2, m is 1, 5 and 3, and the result is green.
            return 1f - Math.Clamp(Math.Min(m, 4f - m), 0f, 1f);
        }
        return new Color(Channel(5f), Channel(3f), Channel(1f), 1f);
    }
}
