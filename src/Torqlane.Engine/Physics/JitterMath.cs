using System.Numerics;
using Jitter2.LinearMath;

namespace Torqlane.Engine.Physics;

/// <summary>
/// The one place where System.Numerics and Jitter2 maths meet. Both use the same handedness-free formulas, so
/// the conversion is a plain copy of components.
/// </summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The linear map "rotate after scaling", as Jitter's column-vector matrix.</summary>
    public static JMatrix RotationScale(Quaternion rotation, Vector3 scale)
    {
        var c1 = (Vector3.Transform(Vector3.UnitX, rotation) * scale.X).ToJ();
        var c2 = (Vector3.Transform(Vector3.UnitY, rotation) * scale.Y).ToJ();
        var c3 = (Vector3.Transform(Vector3.UnitZ, rotation) * scale.Z).ToJ();
        return JMatrix.FromColumns(in c1, in c2, in c3);
    }

    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
