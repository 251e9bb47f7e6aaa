using System.Globalization;
using System.Numerics;
using Torqlane.Engine.Core;

namespace Torqlane.Game.Tracks;

/// <summary>A tuning probe: logs every frame how far <see cref="target"/> has turned from a base rotation.</summary>
public class RotTester : Component
{
    public Transform? target;

    public Transform? baseT;

    /// <summary>Request: take the base rotation from the target again (and show it on <see cref="baseT"/>).</summary>
    public bool setBase;

    public Quaternion baseRot = Quaternion.Identity;

    /// <summary>Degrees between the base rotation and the target's.</summary>
    public float airRot;

    public override void Start()
    {
        if (target is not null)
            baseRot = target.Rotation;
    }

    public override void Update()
    {
        if (target is null)
            return;
        if (setBase)
        {
            setBase = false;
            baseRot = target.Rotation;
            if (baseT is not null)
                baseT.Rotation = baseRot;
        }
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(baseRot, target.Rotation)), 1f);
        airRot = dot > 0.999999f ? 0f : 2f * MathF.Acos(dot) * 57.29578f;
        Log.Log(airRot.ToString(CultureInfo.InvariantCulture));
    }
}
