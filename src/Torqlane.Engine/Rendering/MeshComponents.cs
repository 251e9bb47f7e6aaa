using Torqlane.Engine.Core;
using Torqlane.Engine.Geometry;

namespace Torqlane.Engine.Rendering;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh, shared by reference (copies of the object share it too).</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>Same as <see cref="Mesh"/>; meshes are never copied implicitly.</summary>
    public Mesh? SharedMesh
    {
        get => Mesh;
        set => Mesh = value;
    }
}

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with one material per sub-mesh slot (the built-in
/// meshes have one, so the first material is used). Materials are shared by reference; <see cref="Material"/>
/// makes this renderer's own copy on first access.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material[] _materials = [];
    private bool _ownsMaterial;

    /// <summary>
    /// How much detail this renderer stands for, 0 to 1: 0 (the default) is always drawn; a decorative prop
    /// with a higher value is drawn only while the renderer's <see cref="RenderSettings.PropDensity"/> reaches it.
    /// </summary>
    public float Detail
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The shared materials in slot order.</summary>
    public Material[] SharedMaterials
    {
        get => _materials;
        set
        {
            _materials = value is null ? [] : (Material[])value.Clone();
            _ownsMaterial = false;
        }
    }

    /// <summary>The first shared material; setting it replaces the first slot.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value is null)
                _materials = [];
            else if (_materials.Length == 0)
                _materials = [value];
            else
            {
                _materials = (Material[])_materials.Clone();
                _materials[0] = value;
            }
            _ownsMaterial = false;
        }
    }

    /// <summary>
    /// This renderer's own material: the first access clones the shared one so that changes here leave every
    /// other renderer alone. Setting it assigns the material as given.
    /// </summary>
    public Material Material
    {
        get
        {
            if (_materials.Length == 0)
            {
                _materials = [new Material()];
                _ownsMaterial = true;
            }
            else if (!_ownsMaterial)
            {
                _materials = (Material[])_materials.Clone();
                _materials[0] = _materials[0].Clone();
                _ownsMaterial = true;
            }
            return _materials[0];
        }
        set
        {
            SharedMaterial = value;
            _ownsMaterial = true;
        }
    }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Which of <see cref="RenderRegistry.Lightmaps"/> lights this renderer; -1 none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>
    /// Maps the world's ground plan onto the lightmap: u = x × X + Z, v = z × Y + W (a lightmap seen from above,
    /// so one texture serves every surface of a world without second texture coordinates).
    /// </summary>
    public System.Numerics.Vector4 LightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    /// <summary>Bounds of the mesh in world space (the box around the transformed local box), or null without a mesh.</summary>
    public Bounds? WorldBounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.Mesh;
            if (mesh is null || mesh.Vertices.Length == 0)
                return null;
            var b = mesh.Bounds;
            var m = Transform.LocalToWorldMatrix;
            var first = true;
            Bounds result = default;
            for (var i = 0; i < 8; i++)
            {
                var corner = new System.Numerics.Vector3(
                    (i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var w = System.Numerics.Vector3.Transform(corner, m);
                result = first ? new Bounds(w, System.Numerics.Vector3.Zero) : result.Encapsulate(w);
                first = false;
            }
            return result;
        }
    }

    public override void OnEnable() => RenderRegistry.Add(this, r => r.Renderers, this);

    public override void OnDisable() => RenderRegistry.Remove(this, r => r.Renderers, this);

    protected internal override void OnCloned(Component source)
    {
        // Copies share the materials but not the slot array, and never another renderer's own material.
        _materials = (Material[])_materials.Clone();
        _ownsMaterial = false;
    }
}
