using System.Collections;
using System.Globalization;
using Torqlane.Engine.Audio;
using Torqlane.Engine.Core;
using Torqlane.Engine.Input;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Formats.Protocol;
using Torqlane.Game.Profile;
using Torqlane.Game.Race;

namespace Torqlane.Game.Rewards;

/// <summary>
/// A three-disc slot machine. Pulling the lever past 65 degrees costs <see cref="slotCost"/> coins and spins the
/// discs one after the other; three equal jackpot types win a random body, rim or spoiler (never the starting
/// part 0) or <see cref="coinWin"/> coins. The very first pull always stops on face 0 and wins. The lever follows
/// a downward drag of the pointer, or <see cref="PullLever"/> swings it for keys and controllers.
/// </summary>
public class SlotMachine : Component
{
    public const float RestAngle = 20f;
    public const float TriggerAngle = 65f;

    /// <summary>The lever's angle about its x axis, degrees.</summary>
    public float handle = RestAngle;

    /// <summary>The discs' angles about their x axes, degrees; each disc has six faces 60 degrees apart.</summary>
    public float disc1, disc2, disc3;

    public float discSpinSpeed = 720f;
    public int winRatio = 6;
    public int slotCost = 100;
    public int adEarn = 50;
    public int coinWin = 500;
    public int[] jackPotTypes = [1, 4, 2, 4, 3, 4];
    public CarParts? parts;

    public float clickPos, diff;

    /// <summary>
    /// Window pixels the lever's knob travels from rest to a full pull, set by the screen that draws it: a drag
    /// then moves the knob with the pointer. 0 measures the drag against the window's height instead.
    /// </summary>
    public float leverTravel;
    public bool spin1, spin2, spin3;
    public bool spinning, winning, spinBG;
    public int pot1, pot2, pot3;

    /// <summary>The win panel background's turn, degrees.</summary>
    public float winBGAngle;

    public Text? coinText, cost, earn, winCoin;
    public GameObject? winMenu, buyMenu, winBG;
    public GameObject? bodyReward, rimReward, spoilerReward, coinReward;

    /// <summary>Names the prize on the win panel.</summary>
    public Text? prizeText;

    public AudioSource? audio;
    public AudioClip? pull, spin, win, lose;

    public IRandom random = new SeededRandom();
    public ISettingsStore? settings;

    /// <summary>Counts of the catalogue's parts when no catalogue is set (tests, screens without car models).</summary>
    public int bodyCount = 8, rimCount = 8, spoilerCount = 6;

    /// <summary>The last prize: its type (0 for none) and part index.</summary>
    public int lastPrizeType, lastPrizeIndex;

    private ISettingsStore Settings => settings ??= Runtime!.Services.Get<ISettingsStore>();
    private bool _swing;

    // The key that closed the win panel also reaches the focused pull button (on its press or its release);
    // for a moment after, that button must not pull again.
    private float _closeGuard;

    // Any ordinary key; the function keys (screenshot, frame timer, window mode) leave the panel up.
    private static bool GoOnKeyDown(InputState input)
    {
        for (var k = Key.A; k < Key.F1; k++)
            if (input.GetKeyDown(k))
                return true;
        return false;
    }

    private static bool AnyButtonDown(InputState input)
    {
        foreach (var b in Enum.GetValues<ControllerButton>())
            if (input.GetButtonDown(b))
                return true;
        return false;
    }

    public override void Start()
    {
        if (cost is not null)
            cost.Value = "Cost:      " + slotCost.ToString(CultureInfo.InvariantCulture);
        if (earn is not null)
            earn.Value = "Earn     " + adEarn.ToString(CultureInfo.InvariantCulture);
        if (winCoin is not null)
            winCoin.Value = "Coin jackpot: " + coinWin.ToString(CultureInfo.InvariantCulture);
        ShowBalance();
    }

    /// <summary>True while the lever may be pulled.</summary>
    public bool CanPull => !spinning && !winning && buyMenu is not { ActiveSelf: true };

    /// <summary>Swings the lever down as a full drag would (the pull button, Space, controller A).</summary>
    public void PullLever()
    {
        if (_closeGuard > 0f)
            return;
        if (winning)
        {
            CloseWin();
            return;
        }
        if (CanPull)
            _swing = true;
    }

    public override void Update()
    {
        var dt = Time.DeltaTime;
        var input = Runtime!.Services.TryGet<InputState>(out var state) ? state : null;
        // The win panel goes at any key or controller button, as it says.
        if (winning && input is not null && (GoOnKeyDown(input) || (input.ControllerConnected && AnyButtonDown(input))))
        {
            CloseWin();
            _closeGuard = 0.4f;
        }
        if (input is not null && input.PointerPressed)
        {
            if (winning)
                CloseWin();
            clickPos = input.PointerPosition.Y;
        }

        var height = UiSystem.Of(this)?.WindowSize.Y ?? 720f;
        _closeGuard = Math.Max(0f, _closeGuard - Time.UnscaledDeltaTime);
        if (_swing && CanPull)
        {
            handle = Math.Min(90f, handle + 300f * dt);
        }
        else if (input is { PointerDown: true } && CanPull && !_swing)
        {
            // Screen y grows downwards: a drag down is a positive difference.
            var drag = input.PointerPosition.Y - clickPos;
            diff = drag / Math.Max(1f, height);
            if (diff > 0)
                handle = leverTravel > 0f
                    ? RestAngle + Math.Min(1f, drag / leverTravel) * (90f - RestAngle)
                    : diff * 100f + RestAngle;
            else
                handle += (RestAngle - handle) * Math.Clamp(dt * 7f, 0f, 1f);
        }
        else
        {
            _swing = false;
            handle += (RestAngle - handle) * Math.Clamp(dt * 7f, 0f, 1f);
        }

        if (handle > TriggerAngle && !spinning)
            Trigger();

        var turn = discSpinSpeed * dt;
        if (spin1) disc1 = (disc1 + turn) % 360f;
        if (spin2) disc2 = (disc2 + turn) % 360f;
        if (spin3) disc3 = (disc3 + turn) % 360f;
        if (spinBG)
            winBGAngle = (winBGAngle + 12f * dt) % 360f;
    }

    private void Trigger()
    {
        _swing = false;
        if (winning || buyMenu is { ActiveSelf: true })
            return;
        var coins = Settings.GetInt(RaceKeys.Coins);
        if (coins < slotCost)
        {
            buyMenu?.SetActive(true);
            handle = RestAngle;
            if (audio is not null && lose is not null && !audio.IsPlaying)
                audio.PlayOneShot(lose);
            return;
        }
        // Marked at once so the lever cannot start a second pull before the routine runs.
        spinning = true;
        Settings.SetInt(RaceKeys.Coins, coins - slotCost);
        ShowBalance();
        StartRoutine(PlaySlots());
    }

    /// <summary>One pull: the lever, the three discs started and stopped in turn, then the prize.</summary>
    public IEnumerator PlaySlots()
    {
        RewardEvents.Send(Runtime, AnalyticsEvents.PlayedSlots);
        spinning = true;
        Play(pull);
        yield return new WaitForSeconds(0.5f);
        spin1 = true;
        Play(spin);
        yield return new WaitForSeconds(0.5f);
        spin2 = true;
        Play(spin);
        yield return new WaitForSeconds(0.5f);
        spin3 = true;
        Play(spin);
        yield return new WaitForSeconds(0.5f);

        var first = Settings.GetInt(RaceKeys.FirstSlot) != 1;
        var willWin = random.Range(0, winRatio) == 1;
        var r = random.Range(0, 6);
        spin1 = false;
        if (first) r = 0;
        disc1 = r * 60 + 30;
        pot1 = jackPotTypes[r];
        yield return new WaitForSeconds(0.5f);

        spin2 = false;
        if (!willWin) r = random.Range(0, 6);
        if (first) r = 0;
        disc2 = r * 60 + 30;
        pot2 = jackPotTypes[r];
        yield return new WaitForSeconds(0.5f);

        spin3 = false;
        if (!willWin) r = random.Range(0, 6);
        if (first) r = 0;
        disc3 = r * 60 + 30;
        pot3 = jackPotTypes[r];
        yield return new WaitForSeconds(0.2f);

        spinning = false;
        lastPrizeType = 0;
        lastPrizeIndex = 0;
        if (pot1 == pot2 && pot2 == pot3)
            Award(pot1);
        else
        {
            Log.Log("You didnt win :(");
            Play(lose);
        }
        Settings.SetInt(RaceKeys.FirstSlot, 1);
    }

    private void Award(int type)
    {
        winning = true;
        Play(win);
        winMenu?.SetActive(true);
        if (winMenu is not null)
            winMenu.Transform.LocalScale = System.Numerics.Vector3.One;
        spinBG = true;
        string kind;
        var index = 0;
        switch (type)
        {
            case 1:
                kind = "body";
                index = random.Range(1, Count(parts?.bodies.Count, bodyCount));
                bodyReward?.SetActive(true);
                Settings.SetInt(VehicleKeys.OwnedBody(index), 1);
                break;
            case 2:
                kind = "rim";
                index = random.Range(1, Count(parts?.rims.Count, rimCount));
                rimReward?.SetActive(true);
                Settings.SetInt(VehicleKeys.OwnedRim(index), 1);
                break;
            case 3:
                kind = "spoiler";
                index = random.Range(1, Count(parts?.spoilers.Count, spoilerCount));
                spoilerReward?.SetActive(true);
                Settings.SetInt(VehicleKeys.OwnedSpoiler(index), 1);
                break;
            case 4:
                kind = "coin stack";
                coinReward?.SetActive(true);
                Settings.SetInt(RaceKeys.Coins, Settings.GetInt(RaceKeys.Coins) + coinWin);
                ShowBalance();
                break;
            default:
                kind = "nothing";
                break;
        }
        lastPrizeType = type;
        lastPrizeIndex = index;
        if (prizeText is not null)
            prizeText.Value = type switch
            {
                1 => "Body number " + index.ToString(CultureInfo.InvariantCulture) + " for your garage",
                2 => "Rim design number " + index.ToString(CultureInfo.InvariantCulture) + " for your garage",
                3 => "Spoiler number " + index.ToString(CultureInfo.InvariantCulture) + " for your garage",
                4 => coinWin.ToString(CultureInfo.InvariantCulture) + " coins",
                _ => "",
            };
        Log.Log("You won a new " + kind + ", part number:" + index.ToString(CultureInfo.InvariantCulture));
    }

    // With one part (or none) there is nothing beyond the starting part to win; index 1 is still never 0.
    private static int Count(int? catalogue, int fallback) => Math.Max(2, catalogue is > 0 ? catalogue.Value : fallback);

    /// <summary>Closes the win panel (any press does).</summary>
    public void CloseWin()
    {
        if (!winning)
            return;
        winMenu?.SetActive(false);
        if (winMenu is not null)
            winMenu.Transform.LocalScale = System.Numerics.Vector3.Zero;
        foreach (var d in new[] { bodyReward, rimReward, spoilerReward, coinReward })
            d?.SetActive(false);
        spinBG = false;
        winning = false;
    }

    /// <summary>The back button: closes the shortage panel when it is open; true when it did.</summary>
    public bool Back()
    {
        if (buyMenu is { ActiveSelf: true })
        {
            buyMenu.SetActive(false);
            return true;
        }
        if (winning)
        {
            CloseWin();
            return true;
        }
        return false;
    }

    /// <summary>Loads the track selection screen.</summary>
    public void Forward() => Runtime!.Scenes.LoadScene(Shell.ShellKeys.SelectionScene);

    public void ShowBalance()
    {
        if (coinText is not null)
            coinText.Value = Settings.GetInt(RaceKeys.Coins).ToString(CultureInfo.InvariantCulture);
    }

    private void Play(AudioClip? clip)
    {
        if (audio is not null && clip is not null)
            audio.PlayOneShot(clip);
    }
}
