using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Rendering;

namespace Torqlane.Game.Race;

/// <summary>
/// Keeps a floating text out from under the HUD's top row: when the text, seen from the main camera, would rise
/// into the top <see cref="topMargin"/> of the picture, it is drawn lower, straight down the screen from where it
/// floats. Sits on the text's own object, under the object that follows the car.
/// </summary>
public class KeepBelowHud : Component
{
    /// <summary>Share of the picture's height, from its top edge, that the text stays out of.</summary>
    public float topMargin = 0.17f;

    /// <summary>Height of the text block above this object's origin, in world units.</summary>
    public float blockHeight = 1f;

    public override void LateUpdate()
    {
        if (Transform.Parent is not { } anchor)
            return;
        var home = anchor.Position;
        Transform.Position = home;
        if (Runtime is null || Camera.GetMain(Runtime) is not { } camera)
            return;
        var up = Vector3.Transform(Vector3.UnitY, camera.Transform.Rotation);
        var top = camera.WorldToViewportPoint(home + up * blockHeight);
        var limit = 1f - topMargin;
        // Behind the camera the text is not seen, and below the limit it is in the clear.
        if (top.Z <= 0.01f || top.Y <= limit)
            return;
        var lowered = camera.ViewportToWorldPoint(top with { Y = limit });
        Transform.Position = home + (lowered - (home + up * blockHeight));
    }
}
