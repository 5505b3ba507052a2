using System.Numerics;
using System.Runtime.InteropServices;
using Haulwell.Engine;
using Raylib_cs;
using EMesh = Haulwell.Engine.Mesh;
using ETexture = Haulwell.Engine.Texture2D;
using RMesh = Raylib_cs.Mesh;

namespace Haulwell.Desktop.Rendering;

/// <summary>An engine mesh living on the GPU: its vertex array and the local bounding sphere for culling.</summary>
public sealed class GpuMesh
{
    internal RMesh Native;
    public int Version;
    public int IndexCount;
    public int VertexCount;
    public Vector3 LocalCenter;
    public float LocalRadius;
    public long LastUsedFrame;
    /// <summary>Uploaded ahead for every level: never released for going unused.</summary>
    public bool Kept;
    public uint Vao => Native.VaoId;
}

public sealed class GpuTexture
{
    public uint Id;
    public int Version;
    public int Width, Height;
    public long LastUsedFrame;
    public bool Kept;
}

/// <summary>
/// Uploads engine meshes and textures once and keeps them until they have gone unused for a while
/// (a replaced scene's meshes are dropped a few seconds after it goes). A new <see cref="EMesh.Version"/>
/// or <see cref="ETexture.Version"/> uploads again.
/// </summary>
public sealed unsafe class GpuCache : IDisposable
{
    /// <summary>Frames an entry may go unused before it is released.</summary>
    public int EvictAfterFrames { get; set; } = 600;

    readonly Dictionary<int, GpuMesh> _meshes = new();
    readonly Dictionary<int, GpuTexture> _textures = new();
    readonly List<int> _evict = new();
    long _frame;
    public int MeshUploads { get; private set; }
    /// <summary>Meshes written again into the buffers they had.</summary>
    public int MeshRewrites { get; private set; }
    public int TextureUploads { get; private set; }
    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    public void BeginFrame(long frame)
    {
        _frame = frame;
        if (frame % 120 != 0) return;
        _evict.Clear();
        foreach (var (id, m) in _meshes) if (!m.Kept && frame - m.LastUsedFrame > EvictAfterFrames) _evict.Add(id);
        foreach (var id in _evict) { Raylib.UnloadMesh(_meshes[id].Native); _meshes.Remove(id); }
        _evict.Clear();
        foreach (var (id, t) in _textures) if (!t.Kept && frame - t.LastUsedFrame > EvictAfterFrames) _evict.Add(id);
        foreach (var id in _evict) { Rlgl.UnloadTexture(_textures[id].Id); _textures.Remove(id); }
    }

    /// <summary>Uploads <paramref name="mesh"/> now, if it is not yet, and keeps it however long it goes unused.</summary>
    public void Keep(EMesh mesh)
    {
        Get(mesh);
        if (_meshes.TryGetValue(mesh.Id, out var g)) g.Kept = true;
    }

    /// <summary>Uploads <paramref name="tex"/> now, if it is not yet, and keeps it however long it goes unused.</summary>
    public void Keep(ETexture tex) => Get(tex).Kept = true;

    /// <summary>Lets what <see cref="Keep(EMesh)"/> kept go as usual: what has not been drawn since it was uploaded goes soon.</summary>
    public void ReleaseKept()
    {
        foreach (var m in _meshes.Values) m.Kept = false;
        foreach (var t in _textures.Values) t.Kept = false;
    }

    /// <summary>The GPU copy of <paramref name="mesh"/>, or null when it has nothing to draw.</summary>
    public GpuMesh? Get(EMesh mesh)
    {
        if (_meshes.TryGetValue(mesh.Id, out var g))
        {
            if (g.Version == mesh.Version) { g.LastUsedFrame = _frame; return g.IndexCount > 0 ? g : null; }
            // A mesh refilled at the same size (the route line) is written into its buffers: no new GL objects.
            if (g.IndexCount > 0 && g.VertexCount == mesh.VertexCount && g.IndexCount == mesh.Indices.Length)
            {
                Rewrite(g, mesh);
                MeshRewrites++;
                g.LastUsedFrame = _frame;
                return g;
            }
            Raylib.UnloadMesh(g.Native);
            _meshes.Remove(mesh.Id);
        }
        g = Upload(mesh);
        MeshUploads++;
        g.LastUsedFrame = _frame;
        _meshes[mesh.Id] = g;
        return g.IndexCount > 0 ? g : null;
    }

    byte* _scratch;
    nuint _scratchBytes;

    byte* Scratch(nuint bytes)
    {
        if (bytes <= _scratchBytes) return _scratch;
        _scratch = (byte*)NativeMemory.Realloc(_scratch, bytes);
        _scratchBytes = bytes;
        return _scratch;
    }

    /// <summary>New contents for a mesh's buffers, which keep their size.</summary>
    void Rewrite(GpuMesh g, EMesh mesh)
    {
        var n = mesh.VertexCount;
        var idx = mesh.Indices;
        var min = mesh.BoundsMin; var max = mesh.BoundsMax;
        g.LocalCenter = (min + max) * 0.5f;
        g.LocalRadius = ((max - min) * 0.5f).Length();
        g.Version = mesh.Version;
        var vbo = g.Native.VboId;
        // Through the array-buffer target, even for the indices: binding an element buffer would change the bound
        // vertex array's.
        var f = (float*)Scratch((nuint)(n * 3 * sizeof(float)));
        var pos = mesh.Positions;
        for (var i = 0; i < n; i++) { f[i * 3] = pos[i].X; f[i * 3 + 1] = pos[i].Y; f[i * 3 + 2] = pos[i].Z; }
        Rlgl.UpdateVertexBuffer(vbo[RMesh.VboIdIndexVertices], f, n * 3 * sizeof(float), 0);
        var uv = mesh.UVs;
        for (var i = 0; i < n; i++) { f[i * 2] = uv[i].X; f[i * 2 + 1] = uv[i].Y; }
        Rlgl.UpdateVertexBuffer(vbo[RMesh.VboIdIndexTexCoords], f, n * 2 * sizeof(float), 0);
        var b = (byte*)f;
        var col = mesh.Colors;
        for (var i = 0; i < n; i++)
        {
            var c = col[i];
            b[i * 4] = Colors.ToByte(c.R); b[i * 4 + 1] = Colors.ToByte(c.G); b[i * 4 + 2] = Colors.ToByte(c.B); b[i * 4 + 3] = Colors.ToByte(c.A);
        }
        Rlgl.UpdateVertexBuffer(vbo[RMesh.VboIdIndexColors], b, n * 4, 0);
        fixed (ushort* ip = idx) Rlgl.UpdateVertexBuffer(vbo[RMesh.VboIdIndexIndices], ip, idx.Length * sizeof(ushort), 0);
    }

    static GpuMesh Upload(EMesh mesh)
    {
        var g = new GpuMesh { Version = mesh.Version };
        var n = mesh.VertexCount;
        var idx = mesh.Indices;
        if (n == 0 || idx.Length == 0) return g;

        var min = mesh.BoundsMin; var max = mesh.BoundsMax;
        g.LocalCenter = (min + max) * 0.5f;
        g.LocalRadius = ((max - min) * 0.5f).Length();

        var rm = new RMesh { VertexCount = n, TriangleCount = idx.Length / 3 };
        rm.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        rm.TexCoords = (float*)NativeMemory.Alloc((nuint)(n * 2 * sizeof(float)));
        rm.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
        rm.Indices = (ushort*)NativeMemory.Alloc((nuint)(idx.Length * sizeof(ushort)));
        try
        {
            // No normals: the surface shader takes each face's from its plane.
            var pos = mesh.Positions; var uv = mesh.UVs; var col = mesh.Colors;
            for (var i = 0; i < n; i++)
            {
                rm.Vertices[i * 3] = pos[i].X; rm.Vertices[i * 3 + 1] = pos[i].Y; rm.Vertices[i * 3 + 2] = pos[i].Z;
                rm.TexCoords[i * 2] = uv[i].X; rm.TexCoords[i * 2 + 1] = uv[i].Y;
                var c = col[i];
                rm.Colors[i * 4] = Colors.ToByte(c.R); rm.Colors[i * 4 + 1] = Colors.ToByte(c.G);
                rm.Colors[i * 4 + 2] = Colors.ToByte(c.B); rm.Colors[i * 4 + 3] = Colors.ToByte(c.A);
            }
            idx.AsSpan().CopyTo(new Span<ushort>(rm.Indices, idx.Length));
            Raylib.UploadMesh(ref rm, false);
        }
        finally
        {
            // The GPU holds the data now; keep only the buffer ids.
            NativeMemory.Free(rm.Vertices); NativeMemory.Free(rm.TexCoords);
            NativeMemory.Free(rm.Colors); NativeMemory.Free(rm.Indices);
            rm.Vertices = null; rm.TexCoords = null; rm.Colors = null; rm.Indices = null;
        }
        g.Native = rm;
        g.IndexCount = idx.Length;
        g.VertexCount = n;
        return g;
    }

    /// <summary>The GL texture of <paramref name="tex"/>: RGBA8 with mipmaps, filtered and wrapped as the texture asks.</summary>
    public GpuTexture Get(ETexture tex)
    {
        if (_textures.TryGetValue(tex.Id, out var g))
        {
            g.LastUsedFrame = _frame;
            if (g.Version != tex.Version)
            {
                fixed (uint* p = tex.Pixels) Rlgl.UpdateTexture(g.Id, 0, 0, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, p);
                MakeMipmaps(g.Id, tex);
                g.Version = tex.Version;
                TextureUploads++;
            }
            return g;
        }
        g = new GpuTexture { Version = tex.Version, Width = tex.Width, Height = tex.Height, LastUsedFrame = _frame };
        fixed (uint* p = tex.Pixels) g.Id = Rlgl.LoadTexture(p, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        MakeMipmaps(g.Id, tex);
        var wrap = tex.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_WRAP_T, wrap);
        Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_MIN_FILTER, tex.Filter ? Rlgl.TEXTURE_FILTER_MIP_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_MAG_FILTER, tex.Filter ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST);
        _textures[tex.Id] = g;
        TextureUploads++;
        return g;
    }

    static void MakeMipmaps(uint id, ETexture tex)
    {
        if (!tex.Filter) return;
        var mips = 1;
        Rlgl.GenTextureMipmaps(id, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, &mips);
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m.Native);
        foreach (var t in _textures.Values) Rlgl.UnloadTexture(t.Id);
        _meshes.Clear(); _textures.Clear();
        NativeMemory.Free(_scratch);
        _scratch = null;
        _scratchBytes = 0;
    }
}

/// <summary>Engine colours (0..1 floats) to Raylib's bytes.</summary>
public static class Colors
{
    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    public static Raylib_cs.Color ToRaylib(Haulwell.Engine.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    public static Raylib_cs.Color ToRaylib(Haulwell.Engine.Color c, float alphaScale) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alphaScale));
}
