/*
 * Presents the garage and takes its input, while CarEditor owns the state. Input methods such as
 * Select, Step, Primary and Back pass the request to the editor and move the focus. The editor's
 * Changed event leads to Refresh, which rebuilds the panels, captions and shortage dialog from the
 * editor's current values, with ShowEditor covering the editor panel. Update follows the menu in
 * and out of the garage view and refreshes when that changes. GarageLayout.Build fills the public
 * fields, and most uses tolerate a null one.
 */
using Torqlane.Content.Shell;
using Torqlane.Engine.Core;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.UI;
using Torqlane.Game.Customize;
using Torqlane.Game.Shell;

namespace Torqlane.Content.Customize;

/// <summary>
/// Shows the garage editor's state: which panel is up, the list stepper's item, prices and the purse's shortages,
/// and keeps focus on a control the player can use.
/// </summary>
public sealed class GarageScreen : Component
{
    private static readonly Color Selected = new(0.2f, 0.62f, 0.3f, 1f);
    /// <summary>
    /// Indexed by Hotspot, in the same order as the tabs. ShowEditor uses it for the stepper and
    /// paint titles, with a singular "Rim" put in for the stepper.
    /// </summary>
    private static readonly string[] RimWord = ["Body", "Rims", "Spoiler", "Decals"];

    public CarEditor? editor;
    public MainMenu? menu;
    public ShowcaseCar? car;
    public GameObject? vehicleView;
    public GameObject? editPanel;
    public GameObject? newCarPanel;
    public GameObject? shortagePanel;
    public CarDragArea? dragArea;
    /// <summary>
    /// A tab's position is the Hotspot value it selects; ShowEditor relies on that to tint the
    /// current one.
    /// </summary>
    public List<Button> tabs = new();
    public StepButton? stepper;
    public Text? stepText;
    public Text? info;
    public Button? action;
    public Text? actionText;
    public Text? pickerTitle;
    public ColorPicker? picker;
    public InputField? colorField;
    public Button? buyPaint;
    public Text? buyPaintText;
    public Button? removeAll;
    public Text? removeAllText;
    public Text? newCarText;
    public Text? newCarMainText;
    public Button? newCarMain;
    public Button? chassisLeft;
    public Button? chassisRight;
    public Text? shortageTitle;
    public Text? shortageText;
    public Button? shortageOk;

    /// <summary>The garage button that opens the editor; the focus goes back to it when the editor closes.</summary>
    public Selectable? editorOpener;

    /// <summary>Raised after the screen shows a new state (the menu's car name follows it).</summary>
    public event Action? Refreshed;

    /// <summary>
    /// The shortage the last Refresh displayed. Comparing it with the present one shows when the
    /// dialog opens or closes, so focus moves at those moments and not on each refresh.
    /// </summary>
    private Shortage _shownShortage;
    /// <summary>
    /// The garage state seen by the last Update, kept so that a refresh happens on a change and not
    /// every frame.
    /// </summary>
    private bool _wasInGarage;

    public override void Start()
    {
        if (editor is not null)
            editor.Changed += Refresh;
        // Changed reports later changes, so the first state has to be drawn by hand.
        Refresh();
        // Opened on the garage's editor from the command line (screenshots, tests).
        if (Runtime!.Services.TryGet<MenuStartView>(out var start) && start.View == "garage")
            OpenEditor();
    }

    public override void Update()
    {
        // The car stands still while the player looks it over in the garage and turns on its own elsewhere.
        var inGarage = menu?.editVehicle == true;
        // The new-car panel belongs to the garage view: it goes with it to the title view and comes back with it.
        if (inGarage != _wasInGarage)
        {
            _wasInGarage = inGarage;
            Refresh();
        }
        // Written every frame, so a value set elsewhere lasts until the next Update at most.
        if (car is not null)
            car.spinning = !inGarage;
        if (dragArea is not null)
            dragArea.RaycastTarget = inGarage;
    }

    /// <summary>Opens the editor over the vehicle view.</summary>
    public void OpenEditor()
    {
        // The purchase offer and the chassis chooser use the new-car panel, which Refresh hides
        // during editing, so the editor stays shut while either is up.
        if (editor is null || editor.newVehiclePanel || editor.chassisChooser)
            return;
        editor.EditModeSet(true);
        menu?.Focus(stepper);
    }

    public void Select(Hotspot hotspot)
    {
        // Focus then goes to the stepper, so left and right at once walk the list of the chosen
        // tab.
        editor?.SetSelection(hotspot);
        menu?.Focus(stepper);
    }

    public void Step(int step) => editor?.Step(step);

    /// <summary>The stepper's Enter and the action button: buy, open a decal group, take a decal off or put it back.</summary>
    public void Primary()
    {
        // The pattern also fails for a null editor, so Enter or a click outside edit mode does
        // nothing.
        if (editor is not { editMode: true } e)
            return;
        // ShowEditor chooses the action caption with these same tests in the same order:
        // selection, open list, unbought preview. Change both together, or the button will say one
        // thing and do another.
        if (e.cGO != Hotspot.Decal)
            e.BuyPart();
        else if (!e.decalListOpen)
            e.GroupClick();
        else if (e.buyDecalShown)
            e.BuyDecal();
        else
            e.DecalClick();
    }

    public void TypedColor(string text)
    {
        if (editor is null || !ColorEntry.TryParse(text, out var color))
        {
            // Blank text is passed over in silence, since leaving an empty field also ends up
            // here. The hint stays until the next ShowEditor writes the info line again.
            if (info is not null && !string.IsNullOrWhiteSpace(text))
                info.Value = "Type a colour as #RRGGBB or as r,g,b from 0 to 255.";
            return;
        }
        editor.ColorChange(color);
    }

    public void Back()
    {
        if (editor is null)
            return;
        // Read before editor.Back(), which can switch edit mode off; afterwards the two cases
        // could not be told apart.
        var wasEditing = editor.editMode;
        // False means the editor had nothing left to step back from, so the whole vehicle view is
        // left.
        if (!editor.Back())
            menu?.LeaveVehicleView();
        else if (wasEditing && !editor.editMode)
        {
            // Refresh hides the vehicle view during editing but does not show it again, so closing
            // the editor restores it here, provided the menu is still in the garage.
            vehicleView?.SetActive(menu?.editVehicle == true);
            menu?.Focus(editorOpener ?? menu.vehicleFocus);
        }
    }

    /// <summary>The new-car panel's middle button: buy on the purchase slot, done in the chassis chooser.</summary>
    public void NewCarMain()
    {
        if (editor is null)
            return;
        // The chooser is tested before anything is bought: the same button means "Done" there and
        // "Buy the car" on the purchase slot.
        if (editor.chassisChooser)
        {
            editor.NewTypeDone();
            menu?.Focus(menu.vehicleFocus);
        }
        else
        {
            editor.BuyNewVehicle();
            // The chooser being up is the sign that the purchase went through. Focus then stays on
            // this button, which now reads "Done"; otherwise it is left alone here.
            if (editor.chassisChooser)
                menu?.Focus(newCarMain);
        }
    }

    /// <summary>
    /// Redraws everything from the editor's state and keeps no copy beyond the last shortage, so it
    /// can be called at any time and repeated without harm.
    /// </summary>
    public void Refresh()
    {
        if (editor is not { } e)
            return;
        var editing = e.editMode;
        // With no menu this is true, so the panels can still appear; Update's test against true
        // treats a missing menu as being outside the garage.
        var inView = menu?.editVehicle != false;
        editPanel?.SetActive(editing && inView);
        if (editing)
            vehicleView?.SetActive(false);
        // Editing takes precedence: the new-car panel and the editor panel are not up together.
        newCarPanel?.SetActive(inView && !editing && (e.newVehiclePanel || e.chassisChooser));
        if (e.newVehiclePanel)
        {
            newCarText?.Value = $"A new car for {CarEditor.VehiclePrice} gems (you have {e.Gems})";
            newCarMainText?.Value = "Buy the car";
        }
        else if (e.chassisChooser)
        {
            newCarText?.Value = "Choose the chassis: " + e.typeText;
            newCarMainText?.Value = "Done";
        }
        chassisLeft?.GameObject.SetActive(e.chassisChooser);
        chassisRight?.GameObject.SetActive(e.chassisChooser);

        if (editing)
            ShowEditor(e);

        var shortage = e.shortage;
        shortagePanel?.SetActive(shortage != Shortage.None);
        if (shortage != Shortage.None)
        {
            var gems = shortage == Shortage.Gems;
            shortageTitle?.Value = gems ? "Not enough gems" : "Not enough coins";
            shortageText?.Value = gems
                ? $"You have {e.Gems} gems. Pick up gems on the tracks to buy this."
                : $"You have {e.Coins} coins. Drift and flip in races to earn more.";
            // Moves focus to OK when the dialog opens. Later refreshes with the dialog still up
            // leave the focus where the player put it.
            if (_shownShortage == Shortage.None)
                menu?.Focus(shortageOk);
        }
        else if (_shownShortage != Shortage.None)
        {
            // The dialog has just closed, so focus returns to where the purchase was tried: the
            // stepper when editing, the buy button on the purchase slot, otherwise the vehicle
            // view's own control.
            menu?.Focus(editing ? stepper : e.newVehiclePanel ? newCarMain : menu.vehicleFocus);
        }
        // Stored after both comparisons above, which need the earlier value.
        _shownShortage = shortage;
        // Raised last, so listeners find the screen already up to date.
        Refreshed?.Invoke();
    }

    private void ShowEditor(CarEditor e)
    {
        for (var i = 0; i < tabs.Count; i++)
            tabs[i].Tint = (int)e.cGO == i ? Selected * 2.2f : Color.White;
        var parts = e.parts;
        string step;
        string detail;
        string act;
        // Stays true for a locked part, an open preview and an applied decal; the other cases set
        // it from their own condition.
        var canAct = true;
        switch (e.cGO)
        {
            case Hotspot.Body or Hotspot.Wheel or Hotspot.Spoiler:
                // Indices count from zero and are shown from one: index 2 in a list of 5 reads "3
                // of 5". Without a parts list the count falls back to 1.
                var (index, count) = e.cGO switch
                {
                    Hotspot.Body => (e.currentBody, parts?.bodies.Count ?? 1),
                    Hotspot.Wheel => (e.currentRim, parts?.rims.Count ?? 1),
                    _ => (e.currentSpoiler, parts?.spoilers.Count ?? 1),
                };
                var word = e.cGO == Hotspot.Wheel ? "Rim" : RimWord[(int)e.cGO];
                step = $"{word} {index + 1} of {count}";
                var price = e.PartPriceOf(e.cGO);
                detail = e.lockedShown ? $"Locked: {price} gems (you have {e.Gems})" : "Owned: fitted to this car";
                act = e.lockedShown ? $"Buy for {price} gems" : "Owned";
                canAct = e.lockedShown;
                break;
            default:
                var groupCount = parts?.decals.Count ?? 0;
                // Null when there is no parts list or the index lies past the last group; the
                // caption then says "No decals" and the action button is disabled.
                var group = parts is not null && e.currentDecalGroup < groupCount ? parts.decals[e.currentDecalGroup] : null;
                if (!e.decalListOpen)
                {
                    step = group is null ? "No decals" : $"{group.groupTitle} ({e.currentDecalGroup + 1} of {groupCount})";
                    var on = e.groups.Count;
                    detail = on == 0 ? "No decals on this car" : on == 1 ? "1 decal on this car" : $"{on} decals on this car";
                    act = "Open group";
                    canAct = group is not null;
                }
                else
                {
                    var size = group?.textures.Count ?? 0;
                    // An index past the end gives an empty name instead of an exception.
                    var name = group is not null && e.currentDecal < size ? group.textures[e.currentDecal].Name : "";
                    step = $"{Spaced(name)} ({e.currentDecal + 1} of {size})";
                    var applied = e.IsApplied(e.currentDecalGroup, e.currentDecal);
                    // The preview is tested before the applied state, so an unbought decal offers
                    // its price first.
                    if (e.buyDecalShown)
                    {
                        detail = "Preview: pick its colour below";
                        act = $"Buy decal: {CarEditor.DecalPrice} coins";
                    }
                    else if (applied)
                    {
                        detail = "On this car: recolour it for free";
                        act = "Take it off";
                    }
                    else
                    {
                        detail = e.removed ? "Taken off: put it back for free" : "";
                        act = "Put it back";
                        // The caption stays the same either way, but the button works just for a
                        // decal that was taken off.
                        canAct = e.removed;
                    }
                }
                break;
        }
        // The arrow buttons either side say that left and right step it.
        stepText?.Value = step;
        info?.Value = detail;
        actionText?.Value = act;
        if (action is not null)
            action.Interactable = canAct;
        var decal = e.cGO == Hotspot.Decal;
        pickerTitle?.Value = decal ? "Decal colour" : RimWord[(int)e.cGO] + " paint";
        buyPaint?.GameObject.SetActive(!decal);
        if (buyPaint is not null)
            buyPaint.Interactable = e.buyColorShown;
        buyPaintText?.Value = e.buyColorShown ? $"Buy paint: {CarEditor.PaintPrice} coins" : "Paint is yours";
        // Removing all decals is offered in the group list and not inside an opened group.
        removeAll?.GameObject.SetActive(decal && !e.decalListOpen);
        removeAllText?.Value = e.hit == 1 ? "Press again to remove" : "Remove all decals";
        // Skipped while the player types, as a refresh would otherwise overwrite the half-entered
        // colour.
        if (colorField is not null && !colorField.IsEditing)
            colorField.SetTextWithoutNotify(ColorEntry.ToHex(e.ShownColor));
        picker?.ShowColor(e.ShownColor);
    }

    // "StripeCentre" reads as "Stripe Centre".
    private static string Spaced(string name)
    {
        var b = new System.Text.StringBuilder();
        for (var i = 0; i < name.Length; i++)
        {
            // A space goes before a capital that follows a non-capital, so a run of capitals stays
            // together: "GTStripe" is unchanged, while "Star2A" becomes "Star2 A".
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1]))
                b.Append(' ');
            b.Append(name[i]);
        }
        return b.ToString();
    }
}
