using System.Numerics;
using Torqlane.Engine.Core;

namespace Torqlane.Engine.Physics;

public sealed partial class PhysicsSystem
{
    // How each moving body is drawn this frame: the rigid move from its true pose to the one part of the way through the
    // last step, applied to everything under the body. Built on first use after a step or a new frame.
    private readonly Dictionary<Transform, (Matrix4x4 Correction, long Version)> _drawCorrections = new(ReferenceEqualityComparer.Instance);
    private long _steps;
    private long _drawnSteps = -1;
    private int _drawnFrame = -1;

    /// <summary>
    /// The world matrix to draw <paramref name="transform"/> with: a body (and what hangs under it) is drawn between
    /// its last two physics states by <see cref="GameClock.FixedStepFraction"/>, so frames faster than the physics
    /// show steady motion. The transforms keep the true pose; a body moved by code since the step is drawn where it is.
    /// </summary>
    public Matrix4x4 DrawMatrix(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var matrix = transform.LocalToWorldMatrix;
        if (_rigidbodies.Count == 0)
            return matrix;
        PrepareDrawCorrections(_runtime.Clock);
        if (_drawCorrections.Count == 0)
            return matrix;
        for (var t = transform; t != null; t = t.Parent)
        {
            if (!_drawCorrections.TryGetValue(t, out var entry))
                continue;
            // The nearest body decides; one moved by code since the step (a reset) shows where it now stands.
            return t.Version == entry.Version ? matrix * entry.Correction : matrix;
        }
        return matrix;
    }

    private void PrepareDrawCorrections(GameClock clock)
    {
        var frame = clock.FrameCount;
        if (_drawnSteps == _steps && _drawnFrame == frame)
            return;
        _drawnSteps = _steps;
        _drawnFrame = frame;
        _drawCorrections.Clear();
        var fraction = clock.FixedStepFraction;
        foreach (var rb in _rigidbodies)
        {
            // Only bodies that took part in the last step have its start pose; a body created since has none.
            if (rb.Body is not { Motion: not BodyMotion.Static } body || rb.PreviousStep != _steps)
                continue;
            var (position, rotation) = rb.PoseInLastStep(fraction);
            var truePosition = body.Position;
            var trueRotation = body.Rotation;
            if (position == truePosition && rotation == trueRotation)
                continue;
            var correction = Matrix4x4.CreateTranslation(-truePosition)
                * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(trueRotation))
                * Matrix4x4.CreateFromQuaternion(rotation)
                * Matrix4x4.CreateTranslation(position);
            _drawCorrections[rb.Transform] = (correction, rb.SyncedVersion);
        }
    }
}
