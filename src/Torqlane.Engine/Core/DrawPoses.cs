using System.Numerics;

namespace Torqlane.Engine.Core;

/// <summary>
/// A system that places some transforms, for drawing only, somewhere other than where they stand: physics moves
/// bodies in whole steps, and a frame drawn between two steps shows them part of the way from one to the next.
/// What the transforms hold (and what game logic and physics read) stays the true pose.
/// </summary>
public interface IDrawPoseSource
{
    /// <summary>The world matrix to draw <paramref name="transform"/> with in the frame being drawn.</summary>
    Matrix4x4 DrawMatrix(Transform transform);
}

/// <summary>Where to draw a transform: through the runtime's draw-pose source, or where it stands when there is none.</summary>
public static class DrawPoses
{
    public static Matrix4x4 DrawMatrix(this Transform transform) =>
        transform.GameObject.Runtime is { } runtime && runtime.TryGetSystem<IDrawPoseSource>(out var source)
            ? source.DrawMatrix(transform)
            : transform.LocalToWorldMatrix;

    public static Vector3 DrawPosition(this Transform transform) => transform.DrawMatrix().Translation;
}
