using System.Runtime.InteropServices;
using Drawbridge.Platform.Diagnostics;
using Raylib_cs;
using EngineMesh = Drawbridge.Platform.Rendering.Mesh;
using EngineTexture = Drawbridge.Platform.Rendering.Texture2D;
using EngineTextureFilter = Drawbridge.Platform.Rendering.TextureFilter;

namespace Drawbridge.Desktop.Rendering;

/// <summary>
/// The GPU copies of the engine's meshes and textures: each is uploaded the first time it is drawn
/// and again whenever its version changes. Copies not drawn for <see cref="UnusedFramesBeforeRelease"/>
/// frames are released, so meshes and textures the game made and dropped do not pile up.
/// </summary>
public sealed class GpuAssets : IDisposable
{
    /// <summary>A GPU copy that has not been drawn for this many frames is released.</summary>
    public const int UnusedFramesBeforeRelease = 1800;

    private struct MeshEntry
    {
        public Mesh Gpu;
        public int Version;
        public bool Usable;
        public long LastUsed;
    }

    private struct TextureEntry
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<EngineMesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, TextureEntry> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> unusedMeshes = [];
    private readonly List<EngineTexture> unusedTextures = [];
    private readonly Texture2D white;
    private readonly Log? log;
    private long frame;
    private bool disposed;

    public GpuAssets(Texture2D white, Log? log = null)
    {
        this.white = white;
        this.log = log;
    }

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;

    /// <summary>Counts uploads, for tests: a steady scene uploads nothing.</summary>
    public long Uploads { get; private set; }

    /// <summary>The GPU copy of <paramref name="mesh"/>; false for a mesh that cannot be drawn (empty, or too large).</summary>
    public bool TryGetMesh(EngineMesh mesh, out Mesh gpu)
    {
        ref MeshEntry entry = ref CollectionsMarshal.GetValueRefOrAddDefault(meshes, mesh, out bool known);
        if (!known || entry.Version != mesh.Version)
        {
            if (known && entry.Usable) Raylib.UnloadMesh(entry.Gpu);
            entry = Upload(mesh);
        }
        entry.LastUsed = frame;
        gpu = entry.Gpu;
        return entry.Usable;
    }

    private MeshEntry Upload(EngineMesh mesh)
    {
        var entry = new MeshEntry { Version = mesh.Version, LastUsed = frame };
        if (mesh.VertexCount == 0 || mesh.Indices.Length == 0) return entry;
        if (mesh.VertexCount > MeshUpload.MaxVertices)
        {
            log?.Warning($"the mesh {mesh.Name} has {mesh.VertexCount} vertices, more than the {MeshUpload.MaxVertices} one mesh can draw; it is left out");
            return entry;
        }
        try
        {
            entry.Gpu = MeshUpload.Upload(mesh.Vertices, mesh.Normals, mesh.Uvs, mesh.Indices);
        }
        catch (ArgumentException e)
        {
            log?.Warning($"the mesh {mesh.Name} cannot be drawn: {e.Message}");
            return entry;
        }
        entry.Usable = true;
        Uploads++;
        return entry;
    }

    /// <summary>The GPU copy of <paramref name="texture"/>; raylib's white texture for none.</summary>
    public Texture2D Texture(EngineTexture? texture)
    {
        if (texture is null) return white;
        ref TextureEntry entry = ref CollectionsMarshal.GetValueRefOrAddDefault(textures, texture, out bool known);
        if (!known || entry.Version != texture.Version)
        {
            if (known) Raylib.UnloadTexture(entry.Gpu);
            bool smooth = texture.Filter == EngineTextureFilter.Bilinear;
            entry.Gpu = TextureUpload.FromPixels(MemoryMarshal.Cast<byte, Color>(texture.Pixels), texture.Width, texture.Height,
                mipmaps: smooth, repeat: texture.Repeat, smooth: smooth);
            entry.Version = texture.Version;
            Uploads++;
        }
        entry.LastUsed = frame;
        return entry.Gpu;
    }

    /// <summary>Ends a frame: copies long unused are released.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0) return;
        foreach (var (mesh, entry) in meshes)
            if (frame - entry.LastUsed > UnusedFramesBeforeRelease) unusedMeshes.Add(mesh);
        foreach (var mesh in unusedMeshes)
        {
            if (meshes.Remove(mesh, out MeshEntry entry) && entry.Usable) Raylib.UnloadMesh(entry.Gpu);
        }
        unusedMeshes.Clear();
        foreach (var (texture, entry) in textures)
            if (frame - entry.LastUsed > UnusedFramesBeforeRelease) unusedTextures.Add(texture);
        foreach (var texture in unusedTextures)
        {
            if (textures.Remove(texture, out TextureEntry entry)) Raylib.UnloadTexture(entry.Gpu);
        }
        unusedTextures.Clear();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var entry in meshes.Values)
            if (entry.Usable) Raylib.UnloadMesh(entry.Gpu);
        foreach (var entry in textures.Values) Raylib.UnloadTexture(entry.Gpu);
        meshes.Clear();
        textures.Clear();
    }
}
