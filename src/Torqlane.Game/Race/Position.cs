using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Maths;

namespace Torqlane.Game.Race;

/// <summary>
/// Follows a target smoothly, aiming each frame at the average of the current wanted position and the one
/// from two frames before, and kept inside the limits on x and z.
/// </summary>
public class Position : Component
{
    public Transform? target;
    public Vector3 offset;

    /// <summary>Upper bounds of x and z (the lower bound is -500); y is free.</summary>
    public Vector3 limit = new(500f, 0f, 500f);

    public float height;
    public float lerpSpeed = 5f;
    public Vector3 wantedPosition;
    public Vector3 posDelta;
    public Vector3 expectedPos;
    public bool underHeight;

    public override void Update()
    {
        if (target is null)
            return;
        wantedPosition = target.Position + offset + new Vector3(0f, height, 0f);
        var p = Vector3.Lerp(Transform.Position, (wantedPosition + expectedPos) * 0.5f, MathX.Clamp01(Time.DeltaTime * lerpSpeed));
        p.X = MathX.Clamp(p.X, -500f, limit.X);
        p.Z = MathX.Clamp(p.Z, -500f, limit.Z);
        Transform.Position = p;
        expectedPos = wantedPosition + (posDelta - wantedPosition);
        posDelta = wantedPosition;
    }

    public void SetHeight() => underHeight = false;
}
