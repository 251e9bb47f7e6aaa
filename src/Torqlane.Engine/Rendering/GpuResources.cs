/*
 * Keeps the raylib side of meshes and textures in step with their managed sources. BeginFrame
 * advances a frame counter, GetMesh and GetTexture stamp the entry they return with it, and a
 * periodic sweep in BeginFrame unloads entries whose stamp is too old. A mesh passes through
 * MeshChunker.Split, which cuts it into pieces that 16-bit indices can address, and then through
 * Upload, which copies each piece into native memory. Version numbers on the sources decide when a
 * copy is refreshed. Dispose unloads what is still held.
 */
using System.Numerics;
using Torqlane.Engine.Geometry;
using RL = Raylib_cs;

namespace Torqlane.Engine.Rendering;

/// <summary>
/// GPU copies of meshes and textures, made on first draw, refreshed when the source's version changes and
/// released once not drawn for <see cref="UnusedFramesBeforeRelease"/> frames. Window host only: nothing here
/// runs headless.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>Frames a copy may go undrawn before it is released (it is re-uploaded if drawn again).</summary>
    public const int UnusedFramesBeforeRelease = 180;

    // Raylib indexes meshes with 16-bit indices, so bigger meshes are split into chunks below this.
    internal const int MaxChunkVertices = 65535;

    /// <summary>
    /// Keys are compared by reference, so two meshes with the same contents get separate copies. An
    /// entry also keeps its source object alive until the sweep or Dispose removes it.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// An Id of 0 means the white texture has not been made yet.
    /// </summary>
    private RL.Texture2D _white;
    /// <summary>
    /// Counts BeginFrame calls; the LastUsed stamps are values of this counter.
    /// </summary>
    private int _frame;

    public int MeshCount => _meshes.Count;

    public void BeginFrame()
    {
        // The sweep runs on every 60th frame only, so an unused copy goes 181 to 240 frames after
        // its last use. One stamped at frame 59 is released at 240, and one stamped at 60 stays
        // until 300.
        _frame++;
        if (_frame % 60 != 0)
            return;
        // Walks a snapshot, because entries are removed from the dictionary inside the loop.
        foreach (var (mesh, gpu) in _meshes.ToArray())
            if (_frame - gpu.LastUsed > UnusedFramesBeforeRelease)
            {
                // Raylib meshes are plain structs that nothing finalizes, so removing the entry
                // without unloading it would leak the GPU memory.
                gpu.Unload();
                _meshes.Remove(mesh);
            }
        foreach (var (tex, gpu) in _textures.ToArray())
            if (_frame - gpu.LastUsed > UnusedFramesBeforeRelease)
            {
                RL.Raylib.UnloadTexture(gpu.Texture);
                _textures.Remove(tex);
            }
    }

    /// <summary>The uploaded chunks of <paramref name="mesh"/>, empty when it has no triangles.</summary>
    public IReadOnlyList<RL.Mesh> GetMesh(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
            _meshes[mesh] = gpu = new GpuMesh();
        // Uploaded is tested as well as Version because a new entry starts with Version 0, which
        // could equal the version of a mesh that has not been uploaded.
        if (gpu.Version != mesh.Version || !gpu.Uploaded)
        {
            // Clears the old chunks first; otherwise the new ones would be appended to them and
            // both shapes would be drawn.
            gpu.Unload();
            foreach (var chunk in MeshChunker.Split(mesh))
                gpu.Chunks.Add(Upload(chunk));
            gpu.Version = mesh.Version;
            gpu.Uploaded = true;
        }
        gpu.LastUsed = _frame;
        // This is the cache's own list, not a copy: a later refresh or sweep empties it, so fetch
        // it again each frame instead of storing it.
        return gpu.Chunks;
    }

    /// <summary>Marks an uploaded copy as in use without drawing it, so that a mesh merely out of view stays uploaded.</summary>
    public void Keep(Mesh mesh)
    {
        // Neither uploads nor checks the version; a mesh with no entry is ignored and a stale one
        // is refreshed at its next GetMesh.
        if (_meshes.TryGetValue(mesh, out var gpu))
            gpu.LastUsed = _frame;
    }

    public RL.Texture2D GetTexture(Texture2D? texture)
    {
        // A missing texture becomes plain white, so a shader that multiplies by the texture leaves
        // the colour unchanged.
        if (texture is null)
            return White();
        if (!_textures.TryGetValue(texture, out var gpu))
        {
            // SamplerSet starts false, which sends a new entry through the filter and wrap step
            // below.
            gpu = new GpuTexture { Texture = LoadTexture(texture), Version = texture.Version, Width = texture.Width, Height = texture.Height };
            _textures[texture] = gpu;
        }
        else if (gpu.Version != texture.Version)
        {
            // With an unchanged size the pixels are overwritten in place and the handle stays the
            // same. A different size needs a new GPU texture, since UpdateTexture writes into the
            // existing storage.
            if (gpu.Width == texture.Width && gpu.Height == texture.Height)
            {
                fixed (Color32* p = texture.RawPixels)
                    RL.Raylib.UpdateTexture(gpu.Texture, p);
            }
            else
            {
                RL.Raylib.UnloadTexture(gpu.Texture);
                gpu.Texture = LoadTexture(texture);
                gpu.Width = texture.Width;
                gpu.Height = texture.Height;
            }
            gpu.Version = texture.Version;
        }
        // Filter and wrap are compared apart from Version, so changing just these uploads no
        // pixels. SamplerSet covers the first call, when the fields' default values might already
        // match the texture's modes.
        if (gpu.Filter != texture.FilterMode || gpu.Wrap != texture.WrapMode || !gpu.SamplerSet)
        {
            RL.Raylib.SetTextureFilter(gpu.Texture, texture.FilterMode switch
            {
                FilterMode.Point => RL.TextureFilter.Point,
                FilterMode.Trilinear => RL.TextureFilter.Trilinear,
                _ => RL.TextureFilter.Bilinear,
            });
            RL.Raylib.SetTextureWrap(gpu.Texture, texture.WrapMode switch
            {
                TextureWrapMode.Clamp => RL.TextureWrap.Clamp,
                TextureWrapMode.Mirror => RL.TextureWrap.MirrorRepeat,
                _ => RL.TextureWrap.Repeat,
            });
            gpu.Filter = texture.FilterMode;
            gpu.Wrap = texture.WrapMode;
            gpu.SamplerSet = true;
        }
        gpu.LastUsed = _frame;
        return gpu.Texture;
    }

    public RL.Texture2D White()
    {
        // Made on first request and held outside the texture dictionary, so the sweep does not
        // release it.
        if (_white.Id == 0)
        {
            var white = new Texture2D(1, 1, "White");
            white.SetPixel32(0, 0, Color32.White);
            _white = LoadTexture(white);
        }
        return _white;
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values)
            gpu.Unload();
        _meshes.Clear();
        foreach (var gpu in _textures.Values)
            RL.Raylib.UnloadTexture(gpu.Texture);
        _textures.Clear();
        if (_white.Id != 0)
            RL.Raylib.UnloadTexture(_white);
        // With the handle reset and both dictionaries cleared, a second Dispose finds nothing to
        // unload.
        _white = default;
    }

    private static RL.Texture2D LoadTexture(Texture2D texture)
    {
        // The image struct borrows the managed pixel array, which must stay pinned until
        // LoadTextureFromImage has copied it to the GPU. The image must not be unloaded through
        // raylib, which did not allocate its data.
        fixed (Color32* p = texture.RawPixels)
        {
            var image = new RL.Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = RL.PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = RL.Raylib.LoadTextureFromImage(image);
            // Trilinear filtering blends between mipmap levels, and the image supplies only the
            // base level.
            if (texture.FilterMode == FilterMode.Trilinear)
                RL.Raylib.GenTextureMipmaps(ref gpu);
            return gpu;
        }
    }

    /// <summary>
    /// Copies one chunk into buffers from raylib's own allocator, because UnloadMesh later frees
    /// those pointers with the matching function. Managed or pinned arrays would not do here.
    /// </summary>
    private static RL.Mesh Upload(MeshChunk chunk)
    {
        var n = chunk.Vertices.Length;
        var mesh = new RL.Mesh { VertexCount = n, TriangleCount = chunk.Triangles.Length / 3 };
        mesh.Vertices = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        // Attributes are flattened to consecutive floats: the Z of vertex 2 lands at index 2 * 3 +
        // 2 = 8, and its second texture coordinate at 2 * 2 + 1 = 5.
        for (var i = 0; i < n; i++)
        {
            var v = chunk.Vertices[i];
            var nn = chunk.Normals[i];
            var uv = chunk.Uv[i];
            mesh.Vertices[i * 3] = v.X;
            mesh.Vertices[i * 3 + 1] = v.Y;
            mesh.Vertices[i * 3 + 2] = v.Z;
            mesh.Normals[i * 3] = nn.X;
            mesh.Normals[i * 3 + 1] = nn.Y;
            mesh.Normals[i * 3 + 2] = nn.Z;
            mesh.TexCoords[i * 2] = uv.X;
            mesh.TexCoords[i * 2 + 1] = uv.Y;
        }
        // Without colours the pointer stays null and raylib supplies white for the attribute.
        if (chunk.Colors is { } colors)
        {
            mesh.Colors = (byte*)RL.Raylib.MemAlloc((uint)(n * 4));
            for (var i = 0; i < n; i++)
            {
                mesh.Colors[i * 4] = colors[i].R;
                mesh.Colors[i * 4 + 1] = colors[i].G;
                mesh.Colors[i * 4 + 2] = colors[i].B;
                mesh.Colors[i * 4 + 3] = colors[i].A;
            }
        }
        // The flipped order goes into a new array because an unsplit chunk carries the very array
        // that mesh.Triangles returned, and flipping that in place could alter the source mesh.
        var flipped = new int[chunk.Triangles.Length];
        RaylibSpace.FlipWinding(chunk.Triangles, flipped);
        mesh.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(flipped.Length * sizeof(ushort)));
        // The cast loses nothing as long as the chunk has at most 65535 vertices, which makes
        // 65534 the highest index.
        for (var i = 0; i < flipped.Length; i++)
            mesh.Indices[i] = (ushort)flipped[i];
        // Passed by ref because the call writes the GPU buffer ids into the struct; drawing and
        // unloading need them. The false asks for static buffers.
        RL.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private sealed class GpuMesh
    {
        public readonly List<RL.Mesh> Chunks = [];
        public int Version;
        public bool Uploaded;
        public int LastUsed;

        /// <summary>
        /// Works on an entry with no chunks too, which is how GetMesh calls it for a new mesh.
        /// Clearing Uploaded forces the next GetMesh to upload even if the version is unchanged.
        /// </summary>
        public void Unload()
        {
            foreach (var chunk in Chunks)
                RL.Raylib.UnloadMesh(chunk);
            Chunks.Clear();
            Uploaded = false;
        }
    }

    private sealed class GpuTexture
    {
        public RL.Texture2D Texture;
        /// <summary>
        /// Width and Height record the uploaded size, so a resized source can be told from one with
        /// changed pixels only.
        /// </summary>
        public int Version, Width, Height, LastUsed;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
        public bool SamplerSet;
    }
}

/// <summary>A piece of a mesh small enough for 16-bit indices, with every attribute filled in.</summary>
internal sealed record MeshChunk(Vector3[] Vertices, Vector3[] Normals, Vector2[] Uv, Color32[]? Colors, int[] Triangles);

/// <summary>Splits meshes for upload; pure code so the split can be tested headless.</summary>
internal static class MeshChunker
{
    /// <summary>
    /// Fills chunks greedily in triangle order and keeps each triangle whole within one chunk. The
    /// limit is a parameter, so a split can be tried on a small mesh.
    /// </summary>
    public static List<MeshChunk> Split(Mesh mesh, int maxVertices = GpuResources.MaxChunkVertices)
    {
        var result = new List<MeshChunk>();
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        if (tris.Length == 0)
            return result;
        // Missing normals are computed over the whole mesh before the split, so a vertex copied
        // into two chunks has the same normal in both and no seam shows.
        var normals = mesh.Normals.Length == verts.Length ? mesh.Normals : ComputeNormals(verts, tris);
        // An attribute array whose length differs from the vertex count is treated as absent:
        // coordinates become zero and colours stay null.
        var uv = mesh.Uv.Length == verts.Length ? mesh.Uv : null;
        var colors = mesh.Colors.Length == verts.Length ? mesh.Colors : null;

        if (verts.Length <= maxVertices)
        {
            // The mesh's arrays are passed on without copying, so users of a chunk must only read
            // them.
            result.Add(new MeshChunk(verts, normals, uv ?? new Vector2[verts.Length], colors, tris));
            return result;
        }

        // Maps a source vertex index to its index in the current chunk. A vertex used by several
        // chunks is copied into each.
        var remap = new Dictionary<int, int>();
        var cv = new List<Vector3>();
        var cn = new List<Vector3>();
        var cu = new List<Vector2>();
        var cc = new List<Color32>();
        var ct = new List<int>();
        void Flush()
        {
            // Skipping an empty chunk matters for the first triangle when the limit is under
            // three, since the check below then flushes before anything was added.
            if (ct.Count == 0)
                return;
            result.Add(new MeshChunk([.. cv], [.. cn], [.. cu], colors is null ? null : [.. cc], [.. ct]));
            remap.Clear();
            cv.Clear(); cn.Clear(); cu.Clear(); cc.Clear(); ct.Clear();
        }
        for (var t = 0; t < tris.Length; t += 3)
        {
            // Assumes three new vertices, even if the triangle shares some. With a limit of 4, a
            // chunk holding one triangle is flushed before a neighbour that needs just one more
            // vertex.
            if (cv.Count + 3 > maxVertices)
                Flush();
            for (var k = 0; k < 3; k++)
            {
                var src = tris[t + k];
                // Triangles (5, 6, 7) and (7, 6, 8) become (0, 1, 2) and (2, 1, 3), with four
                // vertices stored.
                if (!remap.TryGetValue(src, out var dst))
                {
                    dst = cv.Count;
                    remap[src] = dst;
                    cv.Add(verts[src]);
                    cn.Add(normals[src]);
                    cu.Add(uv?[src] ?? default);
                    if (colors is not null)
                        cc.Add(colors[src]);
                }
                ct.Add(dst);
            }
        }
        // Emits the last, partly filled chunk.
        Flush();
        return result;
    }

    private static Vector3[] ComputeNormals(Vector3[] verts, int[] tris)
    {
        var normals = new Vector3[verts.Length];
        for (var t = 0; t < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            // The cross product is left unnormalized: its length is twice the triangle's area, so
            // larger triangles pull a shared vertex's normal harder.
            var n = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        // Unused vertices and those whose sums cancel have a zero normal; normalizing that would
        // give NaN, so they point up instead.
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        return normals;
    }
}
