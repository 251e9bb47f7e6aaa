using Torqlane.Engine.Core;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Protocol;
using Torqlane.Formats.Texts;
using Torqlane.Game.Profile;
using Torqlane.Game.Race;

namespace Torqlane.Game.Customize;

/// <summary>The model a garage shows: the chassis and parts to stand on the platform.</summary>
public interface IGarageModel
{
    void Fit(int chassis, bool micro, int body, int rim, int spoiler);
}

/// <summary>Sends a named analytics event (purchases, rewards); the online side registers the real sender.</summary>
public interface IAnalyticsSender
{
    void SendEvent(string name);
}

/// <summary>The editor's selected part of the car.</summary>
public enum Hotspot { Body, Wheel, Spoiler, Decal }

/// <summary>Which purse could not pay.</summary>
public enum Shortage { None, Coins, Gems }

/// <summary>
/// The garage: select mode steps through the owned vehicles and the purchase slot behind them; edit mode previews
/// bodies, rims, spoilers, paints and decals on the shown vehicle and sells them. Previews live only in the working
/// fields and the paint materials; only purchases (and free decal edits) write the stored configuration.
/// </summary>
public class CarEditor : Component
{
    public const int BodyPrice = 5;
    public const int PartPrice = 2;
    public const int PaintPrice = 100;
    public const int DecalPrice = 100;
    public const int VehiclePrice = 12;

    public ISettingsStore? settings;
    public CarParts? parts;
    public CombineTextures? combineTextures;
    public IGarageModel? model;
    public IAnalyticsSender? analytics;
    public Material? bodyMaterial;
    public Material? rimMaterial;
    public Material? spoilerMaterial;

    /// <summary>Display titles of the four chassis types.</summary>
    public string[] chassisTitles = ["Chassis 0", "Chassis 1", "Chassis 2", "Chassis 3"];

    public int currentCar;
    public int currentChassis;
    public int currentBody;
    public int currentRim;
    public int currentSpoiler;
    public int currentDecalGroup;
    public int currentDecal;
    public List<int> groups = new();
    public List<int> decals = new();
    public List<Color> decalColors = new();
    public bool decalsChanged = true;
    public bool editMode;

    /// <summary>Called each time edit mode is left, so the progress just bought is saved.</summary>
    public Action? leftEditMode;
    public Hotspot cGO = Hotspot.Body;

    /// <summary>The decal under the cursor was applied and has just been taken off (or put back) by a press.</summary>
    public bool removed;

    /// <summary>Presses of the remove-all button; it acts on every second one.</summary>
    public int hit;

    /// <summary>Inside one group's decal list (else the group list).</summary>
    public bool decalListOpen;

    public bool lockedShown;
    public bool buyColorShown;
    public bool buyDecalShown;
    public bool newVehiclePanel;
    public bool chassisChooser;
    public Shortage shortage;

    /// <summary>The type text: the chassis title, "Micro " before it for a micro vehicle.</summary>
    public string typeText = "";

    /// <summary>Raised after every change the screen shows (parts, purse, panels).</summary>
    public event Action? Changed;

    private ISettingsStore Store => settings ??= Runtime!.Services.Get<ISettingsStore>();

    public int Coins => Store.GetInt(RaceKeys.Coins);
    public int Gems => Store.GetInt(VehicleKeys.Gems);
    public int OwnedVehicles => Store.GetInt(StartingGarage.OwnedVehicles);

    public override void Start()
    {
        analytics ??= Runtime!.Services.TryGet<IAnalyticsSender>(out var a) ? a : null;
        StartingGarage.WriteIfFirstPlay(Store);
        combineTextures?.Prepare();
        currentCar = Math.Clamp(Store.GetInt(VehicleKeys.CurrentCar), 0, Math.Max(0, OwnedVehicles - 1));
        ReadVehicle();
        parseDecals();
        SetStuff();
    }

    private int BodyCount => Math.Max(1, parts?.bodies.Count ?? 1);
    private int RimCount => Math.Max(1, parts?.rims.Count ?? 1);
    private int SpoilerCount => Math.Max(1, parts?.spoilers.Count ?? 1);

    private int Int(string name) => Store.GetInt(VehicleKeys.Of(currentCar, name));

    // Stored indices outside the catalogue (a damaged or foreign save) show the nearest part.
    private void ReadVehicle()
    {
        currentChassis = Math.Clamp(Int(VehicleKeys.ChassisType), 0, 3);
        currentBody = Math.Max(0, CarParts.ClampIndex(Int(VehicleKeys.BodyType), BodyCount));
        currentRim = Math.Max(0, CarParts.ClampIndex(Int(VehicleKeys.RimType), RimCount));
        currentSpoiler = Math.Max(0, CarParts.ClampIndex(Int(VehicleKeys.SpoilerType), SpoilerCount));
    }

    public bool IsOwned(Hotspot kind, int index) => index == 0 || Store.GetInt(OwnershipKey(kind, index)) == 1;

    private static string OwnershipKey(Hotspot kind, int index) => kind switch
    {
        Hotspot.Body => VehicleKeys.OwnedBody(index),
        Hotspot.Wheel => VehicleKeys.OwnedRim(index),
        _ => VehicleKeys.OwnedSpoiler(index),
    };

    /// <summary>Reads the shown vehicle's decal list into the three working lists (repairing a damaged text).</summary>
    public void parseDecals()
    {
        var list = VehiclePaint.ReadDecals(Store, currentCar, parts);
        groups = [.. list.Groups];
        decals = [.. list.Decals];
        decalColors = [.. list.Colors.Select(VehiclePaint.ToColor)];
        decalsChanged = true;
    }

    private string StoredDecalText => Store.GetString(VehicleKeys.Of(currentCar, VehicleKeys.DecalType));

    /// <summary>Whether the entry is paid for: the stored list holds it.</summary>
    public bool IsApplied(int group, int decal) => DecalList.Contains(StoredDecalText, group, decal);

    /// <summary>Shows the vehicle after every change and stores what is owned.</summary>
    public void SetStuff()
    {
        var micro = Int(VehicleKeys.Micro) == 1;
        typeText = (micro ? "Micro " : "") + chassisTitles[Math.Clamp(currentChassis, 0, chassisTitles.Length - 1)];
        model?.Fit(currentChassis, micro, currentBody, currentRim, currentSpoiler);
        VehiclePaint.ApplyColors(Store, currentCar, bodyMaterial, rimMaterial, spoilerMaterial);
        if (!newVehiclePanel && IsOwned(Hotspot.Body, currentBody) && IsOwned(Hotspot.Wheel, currentRim) && IsOwned(Hotspot.Spoiler, currentSpoiler))
        {
            Store.SetInt(VehicleKeys.Of(currentCar, VehicleKeys.ChassisType), currentChassis);
            Store.SetInt(VehicleKeys.Of(currentCar, VehicleKeys.BodyType), currentBody);
            Store.SetInt(VehicleKeys.Of(currentCar, VehicleKeys.SpoilerType), currentSpoiler);
            Store.SetInt(VehicleKeys.Of(currentCar, VehicleKeys.RimType), currentRim);
        }
        if (decalsChanged)
        {
            Store.SetString(VehicleKeys.Of(currentCar, VehicleKeys.DecalType), FormatDecals());
            Recomposite();
            decalsChanged = false;
        }
        buyColorShown = false;
        if (!newVehiclePanel)
            Store.SetInt(VehicleKeys.CurrentCar, currentCar);
        Changed?.Invoke();
    }

    private string FormatDecals() => DecalList.Format(groups, decals, decalColors.Select(VehiclePaint.ToValue).ToList());

    private void Recomposite()
    {
        if (combineTextures is null)
            return;
        combineTextures.groups = groups;
        combineTextures.layers = decals;
        combineTextures.colors = decalColors;
        combineTextures.SetTextures();
    }

    // Select mode.

    /// <summary>Steps to the previous owned vehicle (leaving the purchase slot).</summary>
    public void typeLeft()
    {
        if (chassisChooser || currentCar <= 0)
            return;
        shortage = Shortage.None;
        newVehiclePanel = false;
        currentCar--;
        ShowNewVehicle();
    }

    /// <summary>Steps to the next owned vehicle, or onto the purchase slot behind the last one.</summary>
    public void typeRight()
    {
        if (chassisChooser || newVehiclePanel)
            return;
        currentCar++;
        if (currentCar >= OwnedVehicles)
        {
            currentCar = OwnedVehicles;
            newVehiclePanel = true;
            Changed?.Invoke();
            return;
        }
        ShowNewVehicle();
    }

    private void ShowNewVehicle()
    {
        ReadVehicle();
        parseDecals();
        SetStuff();
    }

    /// <summary>Buys the vehicle of the purchase slot for 12 gems and opens the chassis chooser.</summary>
    public void BuyNewVehicle()
    {
        if (!newVehiclePanel)
            return;
        if (Gems < VehiclePrice)
        {
            Short(Shortage.Gems);
            return;
        }
        var n = OwnedVehicles;
        Store.SetInt(VehicleKeys.Gems, Gems - VehiclePrice);
        Store.SetInt(StartingGarage.OwnedVehicles, n + 1);
        Store.SetInt(VehicleKeys.Of(n, VehicleKeys.ChassisType), 3);
        Store.SetInt(VehicleKeys.Of(n, VehicleKeys.BodyType), 21);
        Store.SetInt(VehicleKeys.Of(n, VehicleKeys.RimType), 1);
        Store.SetInt(VehicleKeys.Of(n, VehicleKeys.SpoilerType), 0);
        Store.SetString(VehicleKeys.Of(n, VehicleKeys.BodyColor), "0,0.12,0.58");
        Store.SetString(VehicleKeys.Of(n, VehicleKeys.DecalType), "");
        Store.SetString(VehicleKeys.Of(n, VehicleKeys.DecalColor), "");
        newVehiclePanel = false;
        chassisChooser = true;
        currentCar = n;
        ShowNewVehicle();
        Send(AnalyticsEvents.BoughtModel);
    }

    /// <summary>Chassis chooser: the eight variants (four chassis, each also micro) form one cycle.</summary>
    public void NewTypeRight() => StepChassis(+1);

    public void NewTypeLeft() => StepChassis(-1);

    private void StepChassis(int step)
    {
        if (!chassisChooser)
            return;
        var chassis = currentChassis + step;
        if (chassis > 3 || chassis < 0)
        {
            Store.SetInt(VehicleKeys.Of(currentCar, VehicleKeys.Micro), Int(VehicleKeys.Micro) == 1 ? 0 : 1);
            chassis = chassis > 3 ? 0 : 3;
        }
        currentChassis = chassis;
        Store.SetInt(VehicleKeys.Of(currentCar, VehicleKeys.ChassisType), chassis);
        SetStuff();
    }

    public void NewTypeDone()
    {
        if (!chassisChooser)
            return;
        chassisChooser = false;
        parseDecals();
        SetStuff();
    }

    // Edit mode.

    /// <summary>Enters or leaves edit mode; either way previews are dropped and the stored vehicle shown.</summary>
    public void EditModeSet(bool set)
    {
        if (set && (newVehiclePanel || chassisChooser))
            return;
        var leaving = editMode && !set;
        editMode = set;
        decalListOpen = false;
        removed = false;
        SetSelection(Hotspot.Body);
        if (leaving)
            leftEditMode?.Invoke();
    }

    /// <summary>Selects a hotspot, restoring the stored parts and paints first.</summary>
    public void SetSelection(Hotspot hotspot)
    {
        if (decalListOpen)
            DecalBack();
        shortage = Shortage.None;
        ReadVehicle();
        SetStuff();
        buyDecalShown = false;
        cGO = hotspot;
        lockedShown = hotspot switch
        {
            Hotspot.Body => !IsOwned(Hotspot.Body, currentBody),
            Hotspot.Wheel => !IsOwned(Hotspot.Wheel, currentRim),
            Hotspot.Spoiler => !IsOwned(Hotspot.Spoiler, currentSpoiler),
            _ => false,
        };
        Changed?.Invoke();
    }

    /// <summary>Gem price of the part under the cursor.</summary>
    public int PartPriceOf(Hotspot kind) => kind == Hotspot.Body ? BodyPrice : PartPrice;

    /// <summary>
    /// Moves the cursor of the selected list by <paramref name="step"/> (arrow keys, pad, the list's buttons): parts
    /// and decal groups wrap round; a part not owned is previewed under the lock.
    /// </summary>
    public void Step(int step)
    {
        if (!editMode)
            return;
        shortage = Shortage.None;
        switch (cGO)
        {
            case Hotspot.Body:
                currentBody = Wrap(currentBody + step, BodyCount);
                ShowPart(Hotspot.Body, currentBody);
                break;
            case Hotspot.Wheel:
                currentRim = Wrap(currentRim + step, RimCount);
                ShowPart(Hotspot.Wheel, currentRim);
                break;
            case Hotspot.Spoiler:
                currentSpoiler = Wrap(currentSpoiler + step, SpoilerCount);
                ShowPart(Hotspot.Spoiler, currentSpoiler);
                break;
            case Hotspot.Decal when !decalListOpen:
                currentDecalGroup = Wrap(currentDecalGroup + step, Math.Max(1, parts?.decals.Count ?? 1));
                currentDecal = 0;
                Changed?.Invoke();
                break;
            case Hotspot.Decal:
                if (!removed)
                    PreviewDecal();
                currentDecal = Wrap(currentDecal + step, Math.Max(1, GroupSize(currentDecalGroup)));
                PreviewDecal();
                removed = false;
                Changed?.Invoke();
                break;
        }
    }

    private static int Wrap(int index, int count) => ((index % count) + count) % count;

    private int GroupSize(int group) => parts is not null && (uint)group < (uint)parts.decals.Count ? parts.decals[group].textures.Count : 0;

    private void ShowPart(Hotspot kind, int index)
    {
        lockedShown = !IsOwned(kind, index);
        SetStuff();
    }

    /// <summary>Buys the previewed part with gems: 5 for a body, 2 for a rim or a spoiler.</summary>
    public void BuyPart()
    {
        if (!editMode || !lockedShown)
            return;
        var index = cGO switch { Hotspot.Body => currentBody, Hotspot.Wheel => currentRim, Hotspot.Spoiler => currentSpoiler, _ => -1 };
        if (index < 0)
            return;
        var price = PartPriceOf(cGO);
        if (Gems < price)
        {
            Short(Shortage.Gems);
            return;
        }
        // Checked first, then both writes together: a purchase never leaves a part paid and not owned.
        Store.SetInt(OwnershipKey(cGO, index), 1);
        Store.SetInt(VehicleKeys.Gems, Gems - price);
        lockedShown = false;
        SetStuff();
        Send(cGO switch { Hotspot.Body => AnalyticsEvents.BoughtBody, Hotspot.Wheel => AnalyticsEvents.BoughtRim, _ => AnalyticsEvents.BoughtSpoiler });
    }

    private Material? SelectedMaterial => cGO switch
    {
        Hotspot.Body => bodyMaterial,
        Hotspot.Wheel => rimMaterial,
        Hotspot.Spoiler => spoilerMaterial,
        _ => null,
    };

    /// <summary>
    /// A colour from the picker: previews the paint of the selected part, or recolours the decal under the cursor
    /// (free for an applied one). Colours that are not fully opaque pick nothing.
    /// </summary>
    public void ColorChange(Color color)
    {
        if (!editMode || color.A != 1f)
            return;
        var rgb = new Color(color.R, color.G, color.B, 1f);
        if (cGO != Hotspot.Decal)
        {
            if (SelectedMaterial is { } m)
            {
                m.Color = rgb;
                buyColorShown = !Same(SelectedStoredColor(), rgb);
            }
            Changed?.Invoke();
            return;
        }
        bodyMaterial?.SetColor(VehiclePaint.DecalColorProperty, rgb);
        var applied = IsApplied(currentDecalGroup, currentDecal);
        for (var i = 0; i < groups.Count; i++)
        {
            if (groups[i] != currentDecalGroup || decals[i] != currentDecal || Same(decalColors[i], rgb))
                continue;
            decalColors[i] = rgb;
            if (applied)
            {
                decalsChanged = true;
                SetStuff();
            }
            else
            {
                Recomposite();
            }
        }
        if (applied)
            Store.SetString(VehicleKeys.Of(currentCar, VehicleKeys.DecalColor), VehicleKeys.ColToString(rgb));
        Changed?.Invoke();
    }

    private static bool Same(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B;
        return dr * dr + dg * dg + db * db < 1e-10f;
    }

    private Color SelectedStoredColor() => VehiclePaint.StoredColor(Store, currentCar, cGO switch
    {
        Hotspot.Body => VehicleKeys.BodyColor,
        Hotspot.Wheel => VehicleKeys.RimColor,
        _ => VehicleKeys.SpoilerColor,
    });

    /// <summary>The colour the picker starts from: the selected part's paint, or the decal colour.</summary>
    public Color ShownColor => cGO == Hotspot.Decal
        ? (decalListOpen && IndexOf(currentDecalGroup, currentDecal) is >= 0 and var at ? decalColors[at] : bodyMaterial?.GetColor(VehiclePaint.DecalColorProperty) ?? Color.White)
        : SelectedMaterial?.Color ?? Color.White;

    /// <summary>Keeps the previewed paint of the selected part for 100 coins.</summary>
    public void BuyColor()
    {
        if (!editMode || cGO == Hotspot.Decal || SelectedMaterial is not { } m)
            return;
        if (Coins < PaintPrice)
        {
            Short(Shortage.Coins);
            return;
        }
        var key = cGO switch { Hotspot.Body => VehicleKeys.BodyColor, Hotspot.Wheel => VehicleKeys.RimColor, _ => VehicleKeys.SpoilerColor };
        Store.SetString(VehicleKeys.Of(currentCar, key), VehicleKeys.ColToString(m.Color));
        Store.SetInt(RaceKeys.Coins, Coins - PaintPrice);
        buyColorShown = false;
        Send(AnalyticsEvents.BoughtPaint);
        Changed?.Invoke();
    }

    // Decals.

    /// <summary>Toggles the entry in the working lists; a new one takes the body material's decal colour.</summary>
    public void AddDecal(int group, int type, bool preview)
    {
        var at = IndexOf(group, type);
        if (at >= 0)
        {
            groups.RemoveAt(at);
            decals.RemoveAt(at);
            decalColors.RemoveAt(at);
        }
        else
        {
            var c = bodyMaterial?.GetColor(VehiclePaint.DecalColorProperty) ?? Color.White;
            groups.Add(group);
            decals.Add(type);
            decalColors.Add(new Color(c.R, c.G, c.B, 1f));
        }
        decalsChanged = true;
    }

    private int IndexOf(int group, int decal)
    {
        for (var i = 0; i < groups.Count; i++)
            if (groups[i] == group && decals[i] == decal)
                return i;
        return -1;
    }

    /// <summary>Whether the working lists hold the entry (applied or previewed).</summary>
    public bool IsShown(int group, int decal) => IndexOf(group, decal) >= 0;

    /// <summary>Toggles the preview of an unbought decal under the cursor (so a second call takes it off again).</summary>
    public void PreviewDecal()
    {
        if (IsApplied(currentDecalGroup, currentDecal))
        {
            buyDecalShown = false;
            return;
        }
        AddDecal(currentDecalGroup, currentDecal, preview: true);
        Recomposite();
        buyDecalShown = IsShown(currentDecalGroup, currentDecal);
    }

    /// <summary>Opens the decal list of the group under the cursor and previews its first decal.</summary>
    public void GroupClick()
    {
        if (!editMode || cGO != Hotspot.Decal || decalListOpen || GroupSize(currentDecalGroup) == 0)
            return;
        decalListOpen = true;
        currentDecal = Math.Clamp(currentDecal, 0, GroupSize(currentDecalGroup) - 1);
        PreviewDecal();
        Changed?.Invoke();
    }

    /// <summary>A press on the decal under the cursor: takes an applied decal off for free, or puts it back.</summary>
    public void DecalClick()
    {
        if (!decalListOpen)
            return;
        if (IsApplied(currentDecalGroup, currentDecal) || removed)
        {
            removed = true;
            AddDecal(currentDecalGroup, currentDecal, preview: false);
            SetStuff();
            buyDecalShown = false;
            Changed?.Invoke();
        }
    }

    /// <summary>Buys the previewed decal for 100 coins.</summary>
    public void BuyDecal()
    {
        if (!decalListOpen || !buyDecalShown || !IsShown(currentDecalGroup, currentDecal))
            return;
        if (Coins < DecalPrice)
        {
            Short(Shortage.Coins);
            return;
        }
        Store.SetInt(RaceKeys.Coins, Coins - DecalPrice);
        // The bought decal's colour preselects the next one's.
        Store.SetString(VehicleKeys.Of(currentCar, VehicleKeys.DecalColor), VehicleKeys.ColToString(decalColors[IndexOf(currentDecalGroup, currentDecal)]));
        SetStuff();
        buyDecalShown = false;
        Send(AnalyticsEvents.BoughtDecal);
        Changed?.Invoke();
    }

    /// <summary>Back from a decal list to the group list, dropping an unbought preview.</summary>
    public void DecalBack()
    {
        if (!decalListOpen)
            return;
        if (!removed)
            PreviewDecal();
        decalListOpen = false;
        buyDecalShown = false;
        removed = false;
        Changed?.Invoke();
    }

    /// <summary>Removes every decal, on the second press only.</summary>
    public void RemoveDecals()
    {
        hit++;
        if (hit < 2)
        {
            Changed?.Invoke();
            return;
        }
        groups.Clear();
        decals.Clear();
        decalColors.Clear();
        decalsChanged = true;
        hit = 0;
        SetStuff();
    }

    /// <summary>
    /// Esc, controller B or the back button: closes the shortage panel, leaves a decal list, edit mode, the chassis
    /// chooser or the purchase slot, in that order; false when there was nothing to leave (the garage itself closes).
    /// </summary>
    public bool Back()
    {
        if (shortage != Shortage.None)
        {
            shortage = Shortage.None;
            Changed?.Invoke();
            return true;
        }
        if (decalListOpen)
        {
            DecalBack();
            return true;
        }
        if (editMode)
        {
            EditModeSet(false);
            return true;
        }
        if (chassisChooser)
        {
            NewTypeDone();
            return true;
        }
        if (newVehiclePanel)
        {
            typeLeft();
            return true;
        }
        return false;
    }

    private void Short(Shortage kind)
    {
        shortage = kind;
        Changed?.Invoke();
    }

    private void Send(string name)
    {
        if (analytics is not null)
            analytics.SendEvent(name);
        else
            Log.Log("Analytics: " + name);
    }
}
