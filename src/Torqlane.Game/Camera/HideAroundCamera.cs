using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Rendering;

namespace Torqlane.Game.Cameras;

/// <summary>
/// Hides this object's renderer while the main camera is inside a box around it, given in this object's frame: a
/// camera that waits right at a gate's beam (a chase camera behind a car put back just past the gate) would
/// otherwise look at the inside of the beam and nothing else. Out of the box it is drawn as ever.
/// </summary>
public class HideAroundCamera : Component
{
    public Vector3 center;
    public Vector3 size;

    private MeshRenderer? _renderer;

    // Looked up on each copy: a copy of a template must not hide the template's renderer.
    public override void Start() => _renderer = GetComponent<MeshRenderer>();

    public override void LateUpdate()
    {
        if (_renderer is null || Runtime is null || Camera.GetMain(Runtime) is not { } camera)
            return;
        var d = Transform.InverseTransformPoint(camera.Transform.Position) - center;
        var half = size * 0.5f;
        var inside = MathF.Abs(d.X) < half.X && MathF.Abs(d.Y) < half.Y && MathF.Abs(d.Z) < half.Z;
        if (_renderer.Enabled == inside)
            _renderer.Enabled = !inside;
    }
}
