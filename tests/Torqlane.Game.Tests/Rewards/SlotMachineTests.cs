using Torqlane.Engine.Core;
using Torqlane.Game.Profile;
using Torqlane.Game.Race;
using Torqlane.Game.Rewards;

namespace Torqlane.Game.Tests.Rewards;

public class SlotMachineTests
{
    // Hands out the integers it was given, in order; the slot machine's draws are then fixed.
    private sealed class Scripted(params int[] values) : IRandom
    {
        private readonly Queue<int> _values = new(values);
        public int Range(int minInclusive, int maxExclusive) => _values.Count > 0 ? _values.Dequeue() : minInclusive;
        public float Range(float min, float max) => min;
        public float Value => 0f;
    }

    private static SlotMachine Open(RewardsMenu m, IRandom random, int coins, bool firstPull = false)
    {
        var slots = m.Slots;
        m.Scene.Ui.Menu.openedAt!("slots");
        slots.random = random;
        slots.jackPotTypes = [1, 4, 2, 4, 3, 4];
        slots.bodyCount = 8;
        m.Store.SetInt(RaceKeys.Coins, coins);
        m.Store.SetInt(RaceKeys.FirstSlot, firstPull ? 0 : 1);
        m.Host.Step();
        return slots;
    }

    private static void Pull(RewardsMenu m, SlotMachine slots)
    {
        slots.PullLever();
        m.Host.RunUntil(() => slots.spinning, 2f);
        m.Host.RunUntil(() => !slots.spinning, 5f);
        m.Host.Step();
    }

    // Draws in order: the forced-win draw, disc 1's face, then (without a forced win) discs 2 and 3, then the part.
    [Theory]
    [InlineData(new[] { 1, 0, 5 }, 1, 1, 1, 1, 5, 0)]           // forced win on face 0: a body, part 5
    [InlineData(new[] { 1, 4, 2 }, 3, 3, 3, 3, 2, 0)]           // forced win on face 4: a spoiler
    [InlineData(new[] { 0, 1, 3, 5 }, 4, 4, 4, 4, 0, 500)]      // three different COINS faces: a coin jackpot by chance
    [InlineData(new[] { 0, 0, 2, 4 }, 1, 2, 3, 0, 0, 0)]        // body, rim, spoiler: nothing
    [InlineData(new[] { 0, 2, 2, 1 }, 2, 2, 4, 0, 0, 0)]        // two of a kind: nothing
    public void The_reels_pay_only_three_of_a_kind(int[] draws, int pot1, int pot2, int pot3, int prize, int part, int coinsWon)
    {
        using var m = new RewardsMenu();
        var slots = Open(m, new Scripted(draws), coins: 1000);
        Pull(m, slots);

        Assert.Equal((pot1, pot2, pot3), (slots.pot1, slots.pot2, slots.pot3));
        Assert.Equal(prize, slots.lastPrizeType);
        Assert.Equal(1000 - slots.slotCost + coinsWon, m.Store.GetInt(RaceKeys.Coins));
        Assert.Equal(prize != 0, slots.winning);
        if (prize is 1)
            Assert.Equal(1, m.Store.GetInt(VehicleKeys.OwnedBody(part)));
        if (prize is 3)
            Assert.Equal(1, m.Store.GetInt(VehicleKeys.OwnedSpoiler(part)));
        // Each disc stands in the middle of the face it stopped on.
        Assert.Equal(30f, slots.disc1 % 60f, 3);

        // The lever is locked while the win panel is up; the next press closes it.
        if (slots.winning)
        {
            slots.PullLever();
            Assert.False(slots.winning);
            Assert.False(slots.winMenu!.ActiveSelf);
        }
    }

    [Fact]
    public void The_first_pull_ever_stops_on_face_0_and_wins_whatever_is_drawn()
    {
        using var m = new RewardsMenu();
        var slots = Open(m, new SeededRandom(7), coins: 150, firstPull: true);
        Pull(m, slots);
        Assert.Equal((30f, 30f, 30f), (slots.disc1, slots.disc2, slots.disc3));
        Assert.Equal(slots.jackPotTypes[0], slots.lastPrizeType);
        Assert.InRange(slots.lastPrizeIndex, 1, (slots.parts?.bodies.Count ?? slots.bodyCount) - 1);
        Assert.Equal(1, m.Store.GetInt(RaceKeys.FirstSlot));
    }

    [Fact]
    public void A_fixed_seed_gives_the_same_run_and_every_win_pays_a_part_above_0()
    {
        (int, int, int, int, int)[] Run()
        {
            using var m = new RewardsMenu();
            var slots = Open(m, new SeededRandom(2024), coins: 100 * 40);
            slots.winRatio = 3;
            var results = new List<(int, int, int, int, int)>();
            for (var i = 0; i < 30; i++)
            {
                Pull(m, slots);
                results.Add((slots.pot1, slots.pot2, slots.pot3, slots.lastPrizeType, slots.lastPrizeIndex));
                slots.CloseWin();
            }
            return [.. results];
        }
        var first = Run();
        Assert.Equal(first, Run());
        Assert.Contains(first, r => r.Item4 != 0);
        Assert.All(first, r => Assert.Equal(r.Item1 == r.Item2 && r.Item2 == r.Item3 ? r.Item1 : 0, r.Item4));
        Assert.All(first.Where(r => r.Item4 is 1 or 2 or 3), r => Assert.True(r.Item5 >= 1));
    }

    [Fact]
    public void The_win_panel_goes_at_a_key_press_without_pulling_again_and_stays_for_the_screenshot_key()
    {
        using var m = new RewardsMenu();
        var slots = Open(m, new SeededRandom(3), coins: 1000, firstPull: true);
        Pull(m, slots);
        Assert.True(slots.winning);
        var coins = m.Store.GetInt(RaceKeys.Coins);

        m.Host.Input.Tap(Engine.Input.Key.F12);
        m.Host.Step();
        Assert.True(slots.winning);

        // Enter reaches the focused pull button too; it closes the panel and pulls nothing.
        m.Host.Input.Press(Engine.Input.Key.Enter);
        m.Host.Step();
        m.Host.Input.Release(Engine.Input.Key.Enter);
        m.Host.RunFor(1f);
        Assert.False(slots.winning);
        Assert.False(slots.spinning);
        Assert.Equal(coins, m.Store.GetInt(RaceKeys.Coins));

        // A drag of the lever pulls; the pointer follows the screen's y downwards.
        m.Host.Input.SetPointer(new System.Numerics.Vector2(900, 100), true);
        m.Host.Step();
        m.Host.Input.SetPointer(new System.Numerics.Vector2(900, 500), true);
        m.Host.Step();
        m.Host.Input.SetPointer(new System.Numerics.Vector2(900, 500), false);
        m.Host.Step();
        Assert.True(slots.spinning);
        Assert.Equal(coins - slots.slotCost, m.Store.GetInt(RaceKeys.Coins));
    }

    [Theory]
    // Drags in window pixels at 1280 x 720, where the knob travels 240 from rest to a full pull.
    [InlineData(200f, true)]   // most of the way down the slot: pulls
    [InlineData(100f, false)]  // under half: the lever swings back
    public void Dragging_the_knob_down_its_slot_pulls_and_the_knob_stays_under_the_pointer(float drag, bool pulls)
    {
        using var m = new RewardsMenu();
        var slots = Open(m, new SeededRandom(3), coins: 1000);
        var knob = m.Host.Runtime.FindObjectOfType<Torqlane.Content.Rewards.SlotMachineView>()!.knob!;
        m.Host.Step();
        var rest = knob.Rect.Y;
        m.Host.Input.SetPointer(new System.Numerics.Vector2(860, 190), true);
        m.Host.Step();
        m.Host.Input.SetPointer(new System.Numerics.Vector2(860, 190 + drag), true);
        m.Host.Step();
        m.Host.Step();
        if (!pulls)
            Assert.Equal(rest + drag, knob.Rect.Y, 1f);
        m.Host.Input.SetPointer(new System.Numerics.Vector2(860, 190 + drag), false);
        m.Host.Step();
        Assert.Equal(pulls, slots.spinning);
    }

    [Fact]
    public void Too_few_coins_open_the_shortage_panel_and_take_nothing()
    {
        using var m = new RewardsMenu();
        var slots = Open(m, new SeededRandom(1), coins: 99);
        slots.PullLever();
        m.Host.RunFor(1f);
        Assert.True(slots.buyMenu!.ActiveSelf);
        Assert.False(slots.spinning);
        Assert.Equal(99, m.Store.GetInt(RaceKeys.Coins));
        // The lever stays locked until the panel is closed; Back closes it first.
        Assert.False(slots.CanPull);
        Assert.True(slots.Back());
        Assert.True(slots.CanPull);
    }
}
