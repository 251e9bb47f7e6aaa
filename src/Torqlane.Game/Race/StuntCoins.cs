using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Formats.Texts;
using Torqlane.Game.Vehicle;

namespace Torqlane.Game.Race;

/// <summary>
/// Pays coins for drifts (sliding sideways on the ground) and stunts (turning more than 170 degrees in the air and
/// back), shows them on a floating text above the car and banks "Coins" as the balance at scene start plus the
/// points earned so far.
/// </summary>
public class StuntCoins : Component
{
    /// <summary>Source of <c>jumping</c> and <c>upsideDown</c>.</summary>
    public Controls? controls;

    /// <summary>The car's transform; its local Y axis is the car's sideways axis.</summary>
    public Transform? mainTrans;

    /// <summary>The car's main body.</summary>
    public Rigidbody? mainRigid;

    /// <summary>Sideways speed (units per second) above which the car drifts.</summary>
    public float driftThreshold = 2.5f;

    /// <summary>Points per unit of sideways speed per second.</summary>
    public float driftPointMult = 0.6f;

    /// <summary>Points per stunt.</summary>
    public float flipPointMult = 25f;

    public float currentDrift;
    public float driftPoints;
    public float flipPoints;

    /// <summary>Banked total, always a whole number.</summary>
    public float totalEarned;

    /// <summary>Degrees turned since take-off.</summary>
    public float airRotation;

    /// <summary>The car's orientation at the last grounded frame.</summary>
    public Quaternion jumpRotation = Quaternion.Identity;

    public bool didStunt;
    public int stunts;

    /// <summary>The floating text's holder.</summary>
    public GameObject? textDisplay;

    public TextMesh? infoText;
    public TextMesh? coinText;

    /// <summary>"Coins" when the scene started.</summary>
    public int startCoins;

    /// <summary>The stored settings, set by the scene builder; the runtime's registered store when left null.</summary>
    public ISettingsStore? settings;

    // Set while a drift is shown and not yet banked. The caption keeps saying "Drift!" after banking, and
    // banking again on every following frame would only rewrite the same balance into the durable store.
    private bool _driftUnbanked;

    private ISettingsStore Settings => settings ?? Runtime!.Services.Get<ISettingsStore>();

    public override void Start() => startCoins = Settings.GetInt(RaceKeys.Coins);

    public override void Update()
    {
        if (mainTrans is null || mainRigid is null)
            return;
        var jumping = controls?.jumping ?? false;
        var s = mainTrans.InverseTransformDirection(mainRigid.Velocity).Y;

        if ((s > driftThreshold || s < -driftThreshold) && !jumping)
        {
            currentDrift += MathF.Abs(s) * Time.DeltaTime * driftPointMult;
            CancelInvoke(nameof(ClearText));
            textDisplay?.SetActive(true);
            SetText(infoText, "Drift!");
            var n = MathX.RoundToInt(currentDrift * 100f);
            SetText(coinText, NumberText.FormatFloat(totalEarned + n / 100f));
            _driftUnbanked = true;
        }
        else if (_driftUnbanked && (infoText?.Text ?? "Drift!").Contains("Drift", StringComparison.Ordinal))
        {
            driftPoints += currentDrift;
            currentDrift = 0f;
            Bank();
            SetText(infoText, "Drift!");
            SetText(coinText, NumberText.FormatFloat(totalEarned));
            Invoke(nameof(ClearText), 1f);
            _driftUnbanked = false;
        }

        var rotation = mainTrans.Rotation;
        if (jumping)
        {
            var d = MathF.Min(MathF.Abs(Quaternion.Dot(jumpRotation, rotation)), 1f);
            var angle = d > 0.999999f ? 0f : 2f * MathF.Acos(d) * MathX.Rad2Deg;
            airRotation = angle;
            if (angle > 170f)
                didStunt = true;
            if (angle < 100f && didStunt)
            {
                didStunt = false;
                stunts++;
            }
            if (controls?.upsideDown ?? false)
            {
                didStunt = false;
                stunts = 0;
            }
        }
        else
        {
            if (stunts > 0)
            {
                flipPoints += flipPointMult * stunts;
                Bank();
                CancelInvoke(nameof(ClearText));
                textDisplay?.SetActive(true);
                SetText(infoText, "Stunt!");
                SetText(coinText, NumberText.FormatFloat(totalEarned));
                Invoke(nameof(ClearText), 1f);
                stunts = 0;
            }
            jumpRotation = rotation;
        }
    }

    /// <summary>Hides the floating text.</summary>
    public void ClearText() => textDisplay?.SetActive(false);

    private void Bank()
    {
        totalEarned = MathX.RoundHalfToEven(driftPoints + flipPoints);
        Settings.SetInt(RaceKeys.Coins, startCoins + (int)totalEarned);
    }

    private static void SetText(TextMesh? mesh, string text)
    {
        if (mesh is not null)
            mesh.Text = text;
    }
}
