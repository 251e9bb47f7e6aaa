/*
 * Drives the main menu's garage through its CarEditor and checks what the actions leave in the
 * settings store, on the body paint and in the editor's lists. Garage builds the menu scene over a
 * store, and a second Garage on the same store plays the part of a later start. Choosing a part,
 * colour or decal is only a preview; the matching Buy call checks the balance and writes the
 * store, which is why the tests compare stored values before and after it. Colour entry and the
 * colour chart are tested without a scene, and one test hands the garage's store on to a race car.
 */
using System.Numerics;
using Torqlane.Content.Customize;
using Torqlane.Content.Scenes;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Texts;
using Torqlane.Game.Customize;
using Torqlane.Game.Profile;
using Torqlane.Game.Tests.Vehicle;

namespace Torqlane.Game.Tests.Customize;

/// <summary>The garage of the main menu on the headless host, on a store a race scene can then read.</summary>
public sealed class Garage : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public ISettingsStore Store { get; }
    public MainMenuSceneParts Scene { get; }

    public Garage(ISettingsStore? store = null)
    {
        Store = store ?? new MemorySettingsStore();
        // The scene is created from the runtime alone, so the store has to be registered as a
        // service before that for the menu to find it.
        Host.Runtime.Services.Set(Store);
        Scene = MainMenuScene.Create(Host.Runtime);
        Host.Step();
        Host.Step();
    }

    public CarEditor Editor => Host.Runtime.FindObjectOfType<CarEditor>()!;
    public CombineTextures Compositor => Host.Runtime.FindObjectOfType<CombineTextures>()!;
    public Material BodyPaint => Scene.Car.bodyPaint;

    public void Dispose() => Host.Dispose();
}

public class GarageTests
{
    private static readonly Color Red = new(1f, 0f, 0f);

    /// <summary>
    /// The rows fence in the prices: a body is refused at 4 gems and sold at 5, so it costs exactly
    /// 5. The wheel row only shows a price above 1, the spoiler row one of at most 2.
    /// </summary>
    [Theory]
    [InlineData(Hotspot.Body, 4, false)]
    [InlineData(Hotspot.Body, 5, true)]
    [InlineData(Hotspot.Wheel, 1, false)]
    [InlineData(Hotspot.Spoiler, 2, true)]
    public void Buying_a_part_takes_its_gems_or_opens_the_shortage_panel_and_changes_nothing(Hotspot kind, int gems, bool bought)
    {
        using var g = new Garage();
        var e = g.Editor;
        // Written after the scene has started, so a balance read once at start would not do.
        g.Store.SetInt(VehicleKeys.Gems, gems);
        e.EditModeSet(true);
        e.SetSelection(kind);
        e.Step(2);
        Assert.True(e.lockedShown);
        // Read before buying, because backing out later resets the current part to the stored one.
        var index = kind switch { Hotspot.Body => e.currentBody, Hotspot.Wheel => e.currentRim, _ => e.currentSpoiler };
        var typeKey = VehicleKeys.Of(0, kind switch { Hotspot.Body => VehicleKeys.BodyType, Hotspot.Wheel => VehicleKeys.RimType, _ => VehicleKeys.SpoilerType });
        var ownKey = kind switch { Hotspot.Body => VehicleKeys.OwnedBody(index), Hotspot.Wheel => VehicleKeys.OwnedRim(index), _ => VehicleKeys.OwnedSpoiler(index) };
        var storedBefore = g.Store.GetInt(typeKey);
        // Guards the test itself: if the preview already matched the stored part, the later checks
        // could not tell a purchase from no purchase.
        Assert.NotEqual(index, storedBefore);

        e.BuyPart();

        if (bought)
        {
            Assert.Equal(Shortage.None, e.shortage);
            Assert.Equal(gems - e.PartPriceOf(kind), g.Store.GetInt(VehicleKeys.Gems));
            Assert.Equal(1, g.Store.GetInt(ownKey));
            Assert.Equal(index, g.Store.GetInt(typeKey));
        }
        else
        {
            Assert.Equal(Shortage.Gems, e.shortage);
            Assert.Equal(gems, g.Store.GetInt(VehicleKeys.Gems));
            Assert.False(g.Store.HasKey(ownKey));
            Assert.Equal(storedBefore, g.Store.GetInt(typeKey));
            // Leaving edit mode drops the preview.
            Assert.True(e.Back());
            // Two calls are made because the shortage panel is open on top of edit mode; edit mode
            // is expected to be over only after the second.
            Assert.True(e.Back());
            Assert.False(e.editMode);
            Assert.Equal(storedBefore, kind switch { Hotspot.Body => e.currentBody, Hotspot.Wheel => e.currentRim, _ => e.currentSpoiler });
        }
    }

    [Fact]
    public void Part_lists_wrap_round_both_ways()
    {
        using var g = new Garage();
        var e = g.Editor;
        e.EditModeSet(true);
        Assert.Equal(0, e.currentBody);
        e.Step(-1);
        Assert.Equal(e.parts!.bodies.Count - 1, e.currentBody);
        e.Step(1);
        Assert.Equal(0, e.currentBody);
        e.SetSelection(Hotspot.Decal);
        e.Step(-1);
        Assert.Equal(e.parts.decals.Count - 1, e.currentDecalGroup);
    }

    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    public void Paint_is_kept_only_when_paid_for_and_a_later_start_shows_it(int coins, bool bought)
    {
        // The store is created outside the garage so that it outlives it. Paint costs 100 coins:
        // 99 are refused and stay, 100 leave 0.
        var store = new MemorySettingsStore();
        using (var g = new Garage(store))
        {
            store.SetInt("Coins", coins);
            var e = g.Editor;
            e.EditModeSet(true);
            // The left edge at half height is pure red on the chart. The picker is looked up with
            // inactive objects included, so it is found whether or not its panel is showing.
            g.Host.Runtime.FindObjectsOfType<ColorPicker>(includeInactive: true).First().PickAt(new Vector2(0f, 0.5f));
            Assert.Equal(Red, g.BodyPaint.Color);
            Assert.True(e.buyColorShown);
            e.BuyColor();
            Assert.Equal(bought ? Shortage.None : Shortage.Coins, e.shortage);
            Assert.Equal(bought ? 0 : coins, store.GetInt("Coins"));
            // The body already wears red as a preview, paid for or not, so only the stored text
            // tells whether the colour was kept.
            Assert.Equal(bought ? "1,0,0" : "0.85,0.42,0", store.GetString(VehicleKeys.Of(0, VehicleKeys.BodyColor)));
        }
        // The first garage is disposed by now, so the colour can only come from the store.
        using var again = new Garage(store);
        Assert.Equal(bought ? Red : new Color(0.85f, 0.42f, 0f), again.BodyPaint.Color);
    }

    [Fact]
    public void A_bought_decal_is_drawn_in_its_colour_where_its_mask_covers_and_survives_the_stored_text()
    {
        var store = new MemorySettingsStore();
        using (var g = new Garage(store))
        {
            var e = g.Editor;
            e.EditModeSet(true);
            e.SetSelection(Hotspot.Decal);
            e.ColorChange(Red);
            e.Step(1); // "Shapes": the first is a circle in the middle of the layer
            e.GroupClick();
            Assert.True(e.buyDecalShown);
            e.BuyDecal();
            // No coins are set here, so 500 is what the starting purse leaves after one decal.
            Assert.Equal(500, store.GetInt("Coins"));
            // An entry is group, decal and colour, parted by commas, with semicolons inside the
            // colour: group 1, decal 0, red.
            Assert.Equal("1,0,1;0;0", store.GetString(VehicleKeys.Of(0, VehicleKeys.DecalType)));
        }
        // A new start reads the text back and composites the same picture.
        using var again = new Garage(store);
        var layer = again.BodyPaint.MainTexture!;
        Assert.Equal((256, 512), (layer.Width, layer.Height));
        // (128, 256) is the middle of the 256 by 512 layer, inside the circle; (10, 10) lies
        // outside it and stays fully transparent.
        Assert.Equal(new Color32(255, 0, 0, 255), layer.GetPixel32(128, 256));
        Assert.Equal(0, layer.GetPixel32(10, 10).A);
        Assert.Equal([1], again.Editor.groups);
    }

    [Fact]
    public void Previews_cost_nothing_and_applied_decals_come_off_and_back_for_free()
    {
        using var g = new Garage();
        var e = g.Editor;
        var key = VehicleKeys.Of(0, VehicleKeys.DecalType);
        e.EditModeSet(true);
        e.SetSelection(Hotspot.Decal);
        e.GroupClick();
        e.Step(1); // the first preview is dropped, the second shown
        // Groups and decals are parallel lists, so this reads as one entry: group 0, decal 1.
        // Stepping replaced the preview instead of adding a second.
        Assert.Equal([0], e.groups);
        Assert.Equal([1], e.decals);
        e.DecalBack();
        Assert.Empty(e.groups);
        Assert.Equal("", g.Store.GetString(key));

        e.GroupClick();
        e.BuyDecal();
        var bought = g.Store.GetString(key);
        Assert.Equal(500, g.Store.GetInt("Coins"));
        // On a decal already bought, the click is a toggle: the first takes it off and empties the
        // text, the second puts back the same text without charging again.
        e.DecalClick();
        Assert.Equal("", g.Store.GetString(key));
        e.DecalClick();
        Assert.Equal(bought, g.Store.GetString(key));
        Assert.Equal(500, g.Store.GetInt("Coins"));

        e.DecalBack();
        // Removal takes two calls: the first leaves the stored text as it was, the second clears
        // it.
        e.RemoveDecals();
        Assert.Equal(bought, g.Store.GetString(key));
        e.RemoveDecals();
        Assert.Equal("", g.Store.GetString(key));
    }

    [Fact]
    public void A_new_car_costs_twelve_gems_and_its_chassis_cycles_through_the_micro_variants()
    {
        using var g = new Garage();
        var e = g.Editor;
        // From car 0 two steps reach cars 1 and 2; the third goes past the last owned car and
        // opens the purchase panel, while the stored current car stays 2.
        e.typeRight();
        e.typeRight();
        e.typeRight();
        Assert.True(e.newVehiclePanel);
        Assert.Equal(2, g.Store.GetInt(VehicleKeys.CurrentCar));
        g.Store.SetInt(VehicleKeys.Gems, 11);
        e.BuyNewVehicle();
        Assert.Equal((Shortage.Gems, 3), (e.shortage, e.OwnedVehicles));
        // Closes the shortage before the second try, which has exactly the 12 gems needed and so
        // ends at 0.
        e.Back();
        g.Store.SetInt(VehicleKeys.Gems, 12);
        e.BuyNewVehicle();
        Assert.Equal((0, 4, 3, 21, 1, 0), (e.Gems, e.OwnedVehicles, e.currentChassis, e.currentBody, e.currentRim, e.currentSpoiler));
        Assert.True(e.chassisChooser);
        for (var i = 0; i < 4; i++)
            e.NewTypeRight();
        // The new car is in slot 3 and starts on chassis 3. After four steps the chassis type is 3
        // with Micro at 1, so a variant is stored under its own key, not as another chassis
        // number.
        Assert.Equal((3, 1), (g.Store.GetInt(VehicleKeys.Of(3, VehicleKeys.ChassisType)), g.Store.GetInt(VehicleKeys.Of(3, VehicleKeys.Micro))));
        e.NewTypeDone();
        Assert.Equal(3, g.Store.GetInt(VehicleKeys.CurrentCar));
    }

    [Theory]
    [InlineData("1,0,1;0;0,9,9,0;1;0,0,1", "1,0,1;0;0,0,1,1;1;1")] // outside the catalogue, then an entry without its colour
    [InlineData("0,2,0.5;0.5", "0,2,1;1;1")] // a short colour is whitened
    [InlineData("x,0,1;0;0", "")] // not a decal list
    [InlineData("0,1,2", "")] // no colours at all
    public void Damaged_stored_decal_texts_are_repaired_into_equal_lists(string stored, string repaired)
    {
        var store = new MemorySettingsStore();
        // The starting values go in first so that the damaged texts overwrite them and not the
        // other way round.
        StartingGarage.WriteIfFirstPlay(store);
        store.SetString(VehicleKeys.Of(0, VehicleKeys.DecalType), stored);
        store.SetString(VehicleKeys.Of(0, VehicleKeys.BodyColor), "0.5,,oops");
        using var g = new Garage(store);
        var e = g.Editor;
        // In the first row 9,9 is dropped with its colour, and the last entry 0,1 has no colour
        // and gets white, 1;1;1. The repaired text is written back to the store, not only held in
        // the lists.
        Assert.Equal(repaired, store.GetString(VehicleKeys.Of(0, VehicleKeys.DecalType)));
        Assert.Equal(e.groups.Count, e.decals.Count);
        Assert.Equal(e.groups.Count, e.decalColors.Count);
        // The unreadable body colour "0.5,,oops" falls back to white as a whole; its valid first
        // channel is not kept.
        Assert.Equal(Color.White, g.BodyPaint.Color);
    }

    [Fact]
    public void The_race_car_carries_the_garage_s_body_paint_and_decals()
    {
        CarParts? parts = null;
        // The garage runs inside the setup callback and is disposed there, so the race car has
        // only the store to go by.
        using var race = new CarFixture(setup: store =>
        {
            using var g = new Garage(store);
            var e = g.Editor;
            store.SetInt(VehicleKeys.Gems, 50);
            e.EditModeSet(true);
            e.Step(3);
            e.BuyPart();
            e.ColorChange(new Color(0f, 0.5f, 1f));
            e.BuyColor();
            e.SetSelection(Hotspot.Decal);
            e.ColorChange(Red);
            e.Step(1);
            e.GroupClick();
            e.BuyDecal();
            // Kept beyond the garage's life so that the race car's mesh can be compared with body
            // 3 by reference.
            parts = e.parts;
        });
        var controls = race.Scene.Car.Controls;
        Assert.Same(parts!.bodies[3], controls.bodyFilter!.SharedMesh);
        var paint = controls.bodyFilter.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal("0,0.5,1", VehicleKeys.ColToString(paint.Color));
        // The middle of the decal layer is red although the body colour is blue, so the decal
        // keeps its own colour.
        Assert.Equal(new Color32(255, 0, 0, 255), paint.MainTexture!.GetPixel32(128, 256));
        Assert.Equal(ShaderKind.LitDecal, paint.Shader);
    }

    [Theory]
    [InlineData("#FF8000", 255, 128, 0)]
    [InlineData("ff8000", 255, 128, 0)]
    [InlineData("#f80", 255, 136, 0)]
    [InlineData(" 12, 34 ,56 ", 12, 34, 56)]
    public void Exact_colours_are_read_as_hex_or_rgb(string text, byte r, byte gr, byte b)
    {
        // In the short form each digit is doubled: f gives 255, 8 gives 0x88 = 136 and 0 gives 0,
        // whereas 80 in the long form is 128.
        Assert.True(ColorEntry.TryParse(text, out var c));
        Assert.Equal(new Color32(r, gr, b, 255), c.ToColor32());
    }

    /// <summary>
    /// Refused here are nothing at all, five hex digits, a channel above 255, two channels, a
    /// negative channel and letters that are not hex digits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("300,0,0")]
    [InlineData("1,2")]
    [InlineData("-1,0,0")]
    [InlineData("#GGHHII")]
    public void Unreadable_colour_entries_pick_nothing(string text) => Assert.False(ColorEntry.TryParse(text, out _));

    [Fact]
    public void The_chart_offers_white_at_its_top_black_at_its_bottom_and_pure_red_at_its_left_middle()
    {
        var chart = ColorChart.Texture;
        // Positions run from 0 to 1 with y growing downwards, so y = 0 is the top row and y = 1
        // the bottom one.
        Assert.Equal(Color.White, ColorPicker.PixelAt(chart, new Vector2(0.3f, 0f)));
        Assert.Equal(Color.Black, ColorPicker.PixelAt(chart, new Vector2(0.3f, 1f)));
        Assert.Equal(Red, ColorPicker.PixelAt(chart, new Vector2(0f, 0.5f)));
    }

    // The marker starts on the paint the car wears (the template's orange), not in the chart's middle, and a part
    // with another paint moves it there; the chart's colour under it is the nearest it offers.
    [Fact]
    public void The_paint_marker_starts_on_the_car_s_own_colour()
    {
        using var g = new Garage();
        var e = g.Editor;
        e.EditModeSet(true);
        g.Host.Step();
        var picker = g.Host.Runtime.FindObjectsOfType<ColorPicker>(includeInactive: true).First();
        var under = ColorPicker.PixelAt(ColorChart.Texture, picker.marker);
        var paint = e.ShownColor;
        // The chart need not hold the exact paint, so the three channel differences may add up to
        // just under 0.25.
        Assert.True(MathF.Abs(under.R - paint.R) + MathF.Abs(under.G - paint.G) + MathF.Abs(under.B - paint.B) < 0.25f,
            $"marker at {picker.marker} shows {under}, the car wears {paint}");
        Assert.NotEqual(new Vector2(0.5f, 0.5f), picker.marker);
    }
}
