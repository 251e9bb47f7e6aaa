using System.Collections;
using System.Numerics;
using Torqlane.Engine.Maths;

namespace Torqlane.Engine.Core;

/// <summary>Which axes a rotation or translation is given in.</summary>
public enum Space
{
    /// <summary>The transform's own (local) axes.</summary>
    Self,

    /// <summary>World axes.</summary>
    World,
}

/// <summary>
/// Position, rotation and scale of a <see cref="GameObject"/> and its place in the hierarchy. World values
/// are computed lazily from the parent chain and cached until something along the chain changes.
/// Enumerating a transform yields a snapshot of its children.
/// </summary>
public sealed class Transform : Component, IEnumerable<Transform>
{
    // A source of ever-growing stamps, like a clock: only their order means anything. Each runtime keeps the latest
    // one its own transforms took (GameRuntime.LatestTransformStamp).
    private static long s_stamp;

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private long _ownStamp = NextStamp();

    private long _cachedVersion = -1;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private long _inverseVersion = -1;
    private Matrix4x4 _worldInverse = Matrix4x4.Identity;

    internal Transform()
    {
    }

    /// <summary>
    /// Changes whenever this transform's world placement may have changed: its own values, its parent, or
    /// anything along the parent chain. Renderers and physics compare it with the value they last saw.
    /// </summary>
    public long Version
    {
        get
        {
            var v = _ownStamp;
            for (var p = _parent; p is not null; p = p._parent)
            {
                if (p._ownStamp > v)
                    v = p._ownStamp;
            }
            return v;
        }
    }

    // ---- local values ----

    /// <summary>Position relative to the parent (in the parent's scaled and rotated space).</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Touch();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = MathX.SafeNormalize(value);
            Touch();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Touch();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    // ---- world values ----

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return _position;
        }
        set
        {
            _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
            Touch();
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _rotation;
        }
        set
        {
            var q = MathX.SafeNormalize(value);
            _localRotation = _parent is null ? q : MathX.SafeNormalize(Quaternion.Inverse(_parent.Rotation) * q);
            Touch();
        }
    }

    /// <summary>World rotation as Euler angles in degrees, read back in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>Approximate world scale: the product of the local scales along the chain (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return _lossyScale;
        }
    }

    /// <summary>Local to world matrix (System.Numerics row-vector form: world = local * matrix).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    /// <summary>World to local matrix.</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            var version = Version;
            if (_inverseVersion != version)
            {
                if (!Matrix4x4.Invert(LocalToWorldMatrix, out _worldInverse))
                    _worldInverse = Matrix4x4.Identity;
                _inverseVersion = version;
            }
            return _worldInverse;
        }
    }

    /// <summary>The local +Z axis in world space. Setting it turns the transform to face that way (world up kept).</summary>
    public Vector3 Forward
    {
        get => MathX.Rotate(Rotation, Vector3.UnitZ);
        set => Rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>The local +X axis in world space. Setting it applies the shortest turn from world +X.</summary>
    public Vector3 Right
    {
        get => MathX.Rotate(Rotation, Vector3.UnitX);
        set => Rotation = MathX.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>The local +Y axis in world space. Setting it applies the shortest turn from world +Y.</summary>
    public Vector3 Up
    {
        get => MathX.Rotate(Rotation, Vector3.UnitY);
        set => Rotation = MathX.FromToRotation(Vector3.UnitY, value);
    }

    // ---- hierarchy ----

    /// <summary>The parent transform; setting it keeps the world placement (as <see cref="SetParent"/> with true).</summary>
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
                t = t._parent;
            return t;
        }
    }

    /// <summary>Number of direct children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The direct child at <paramref name="index"/> in sibling order.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>Index among the parent's children.</summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
            return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Moves this transform to the end of its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves this transform to the front of its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// A descendant by name: a plain name finds a direct child (switched off or not), "a/b" walks down
    /// through children. Null when there is none.
    /// </summary>
    public new Transform? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var current = this;
        foreach (var part in name.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.GameObject.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>True when <paramref name="other"/> is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, other))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Puts this transform under <paramref name="parent"/> (null for the top level). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept; otherwise the
    /// local values are kept. Refuses cycles and parents from another runtime or a template.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent))
            return;
        if (parent is not null)
        {
            if (parent.IsChildOf(this))
                throw new InvalidOperationException($"\"{GameObject.Name}\" cannot become a child of itself or of its own descendant.");
            if (!ReferenceEquals(parent.GameObject.Runtime, GameObject.Runtime))
                throw new InvalidOperationException("A transform can only be parented to one of the same runtime (or template to template).");
            if (parent.GameObject.IsDestroyed)
                throw new InvalidOperationException($"\"{parent.GameObject.Name}\" has been removed.");
        }

        var wasActive = GameObject.ActiveInHierarchy;
        Vector3 worldPos = default, lossy = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            lossy = LossyScale;
        }

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        GameObject.Runtime?.NoteHierarchyChanged();

        if (worldPositionStays)
        {
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
            _localRotation = parent is null ? worldRot : MathX.SafeNormalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            if (parent is null)
            {
                _localScale = lossy;
            }
            else
            {
                var ps = parent.LossyScale;
                _localScale = new Vector3(Divide(lossy.X, ps.X), Divide(lossy.Y, ps.Y), Divide(lossy.Z, ps.Z));
            }
        }
        Touch();
        GameObject.Runtime?.HierarchyActivityChanged(GameObject, wasActive);
    }

    /// <summary>Detaches every child to the top level, keeping their world placement.</summary>
    public void DetachChildren()
    {
        foreach (var child in _children.ToArray())
            child.SetParent(null, true);
    }

    // ---- space conversions ----

    /// <summary>A local point to world space (position, rotation and scale).</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    /// <summary>A world point to local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>A local direction to world space (rotation only, length kept).</summary>
    public Vector3 TransformDirection(Vector3 direction) => MathX.Rotate(Rotation, direction);

    /// <summary>A world direction to local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => MathX.Rotate(Quaternion.Inverse(Rotation), direction);

    /// <summary>A local vector to world space (rotation and scale, no translation).</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    /// <summary>A world vector to local space (rotation and scale, no translation).</summary>
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    // ---- movement ----

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the transform so that its forward points at <paramref name="target"/> with up towards <paramref name="up"/>.</summary>
    public void LookAt(Vector3 target, Vector3 up)
    {
        var direction = target - Position;
        if (direction.LengthSquared() > 1e-12f)
            Rotation = MathX.LookRotation(direction, up);
    }

    /// <summary><see cref="LookAt(Vector3, Vector3)"/> with world up.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>Looks at another transform's position.</summary>
    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>Rotates by Euler angles in degrees, about local axes (<see cref="Space.Self"/>) or world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self) => Rotate(MathX.Euler(eulerDegrees), relativeTo);

    /// <summary>Rotates by Euler angles in degrees about local axes.</summary>
    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z), Space.Self);

    /// <summary>Rotates by <paramref name="degrees"/> about <paramref name="axis"/>, given in local or world axes.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self) => Rotate(MathX.AngleAxis(degrees, axis), relativeTo);

    private void Rotate(Quaternion turn, Space relativeTo)
    {
        if (relativeTo == Space.Self)
            LocalRotation = _localRotation * turn;
        else
            Rotation = turn * Rotation;
    }

    /// <summary>Rotates about a world axis through a world point, moving the position with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var turn = MathX.AngleAxis(degrees, axis);
        Position = point + MathX.Rotate(turn, Position - point);
        Rotation = turn * Rotation;
    }

    /// <summary>Moves by <paramref name="translation"/>, given along local axes (unscaled) or world axes.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    /// <summary>Moves along local axes.</summary>
    public void Translate(float x, float y, float z) => Translate(new Vector3(x, y, z));

    /// <inheritdoc />
    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)_children.ToArray()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal IReadOnlyList<Transform> Children => _children;

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Touch();
    }

    internal void RemoveFromParentSilently()
    {
        _parent?._children.Remove(this);
        _parent = null;
        GameObject.Runtime?.NoteHierarchyChanged();
        Touch();
    }

    internal void AddChildSilently(Transform child)
    {
        child._parent = this;
        _children.Add(child);
        GameObject.Runtime?.NoteHierarchyChanged();
        child.Touch();
    }

    private void Touch()
    {
        _ownStamp = NextStamp();
        Runtime?.NoteTransformChanged(_ownStamp);
    }

    private static long NextStamp() => Interlocked.Increment(ref s_stamp);

    private static float Divide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void Refresh()
    {
        var version = Version;
        if (_cachedVersion == version)
            return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _world = local;
            _position = _localPosition;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            var parentWorld = _parent.LocalToWorldMatrix;
            _world = local * parentWorld;
            _position = Vector3.Transform(_localPosition, parentWorld);
            _rotation = MathX.SafeNormalize(_parent.Rotation * _localRotation);
            _lossyScale = _parent.LossyScale * _localScale;
        }
        _cachedVersion = version;
    }
}
