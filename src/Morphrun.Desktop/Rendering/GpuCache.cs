using System.Numerics;
using System.Runtime.InteropServices;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Raylib_cs;
using EColor = Morphrun.Engine.Color;
using Mesh = Morphrun.Engine.Assets.Mesh;

namespace Morphrun.Desktop.Rendering;

/// <summary>One drawable range of a sub-mesh: a vertex array with at most 65,535 vertices.</summary>
internal sealed class GpuChunk
{
    public uint Vao, Vbo, Ebo;
    public int IndexCount;
}

/// <summary>A mesh on the GPU: its chunks per sub-mesh, and the mesh version they were made from.</summary>
internal sealed class GpuMesh
{
    public int Version = int.MinValue;
    public GpuChunk[][] SubMeshes = [];
    public long LastUsed;
    public int Id;
}

internal sealed class GpuTexture
{
    public Texture2D Texture;
    public int Version = int.MinValue;
    public long LastUsed;
}

/// <summary>
/// Keeps meshes and textures on the GPU: uploaded on first use and again only when their version
/// changes; dropped after they have not been drawn for a while, or at once when the resource
/// store lets go of them (a level of another environment), on the thread that draws.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private const int Stride = 36; // position 12, uv 8, normal 12, colour 4
    private const int MaxChunkVertices = 65535;
    private const long EvictAfterFrames = 600;

    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> evict = [];
    private readonly bool vaoSupported;
    private int nextMeshId;
    // Kept between uploads: the vertex and index bytes of the chunk being filled, and the remap.
    private byte[] vertexStaging = new byte[4096 * Stride];
    private ushort[] indexStaging = new ushort[8192];
    private int[] remapChunk = [];
    private int[] remapLocal = [];

    public GpuCache()
    {
        uint probe = Rlgl.LoadVertexArray();
        vaoSupported = probe != 0;
        if (probe != 0) Rlgl.UnloadVertexArray(probe);
        ResourceStore.Unloaded += Forget;
    }

    public long Frame { get; set; }
    public int Uploads { get; private set; }

    public GpuMesh Get(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh { Id = ++nextMeshId };
            meshes[mesh] = gpu;
        }
        if (gpu.Version != mesh.Version) Upload(mesh, gpu);
        gpu.LastUsed = Frame;
        return gpu;
    }

    public uint TextureId(Texture? texture)
    {
        if (texture is null) return Rlgl.GetTextureIdDefault();
        if (!textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture();
            textures[texture] = gpu;
        }
        if (gpu.Version != texture.Version) UploadTexture(texture, gpu);
        gpu.LastUsed = Frame;
        return gpu.Texture.Id != 0 ? gpu.Texture.Id : Rlgl.GetTextureIdDefault();
    }

    private void Upload(Mesh mesh, GpuMesh gpu)
    {
        Release(gpu);
        gpu.Version = mesh.Version;
        Uploads++;
        var pos = mesh.Vertices;
        var nrm = mesh.Normals;
        var uv = mesh.Uv;
        var col = mesh.Colors;
        int subCount = mesh.SubMeshCount;
        gpu.SubMeshes = new GpuChunk[subCount][];
        var chunks = new List<GpuChunk>();
        // Where each mesh vertex went in the chunk being filled, by the chunk's number: a vertex
        // shared by several triangles is written once per chunk. Arrays rather than a dictionary
        // and a byte list: the first frame of a level uploads tens of thousands of vertices.
        if (remapChunk.Length < pos.Length)
        {
            remapChunk = new int[pos.Length];
            remapLocal = new int[pos.Length];
        }
        Array.Fill(remapChunk, 0, 0, pos.Length);
        int chunkId = 0;
        for (int s = 0; s < subCount; s++)
        {
            chunks.Clear();
            var tris = mesh.GetTriangles(s);
            chunkId++;
            int vertexCount = 0, indexCount = 0;
            EnsureStaging(Math.Min(tris.Length, MaxChunkVertices), tris.Length);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                if (vertexCount + 3 > MaxChunkVertices)
                {
                    chunks.Add(MakeChunk(vertexCount, indexCount));
                    chunkId++;
                    vertexCount = 0;
                    indexCount = 0;
                }
                for (int k = 0; k < 3; k++)
                {
                    int v = tris[t + k];
                    if ((uint)v >= (uint)pos.Length) throw new InvalidDataException($"Mesh {mesh.Name}: triangle index {v} outside {pos.Length} vertices");
                    if (remapChunk[v] != chunkId)
                    {
                        remapChunk[v] = chunkId;
                        remapLocal[v] = vertexCount;
                        WriteVertex(vertexCount++, pos[v], v < uv.Length ? uv[v] : Vector2.Zero,
                                    v < nrm.Length ? nrm[v] : Vector3.UnitY, v < col.Length ? col[v] : EColor.White);
                    }
                    indexStaging[indexCount++] = (ushort)remapLocal[v];
                }
            }
            if (indexCount > 0) chunks.Add(MakeChunk(vertexCount, indexCount));
            gpu.SubMeshes[s] = [.. chunks];
        }
    }

    private void EnsureStaging(int vertices, int indices)
    {
        if (vertexStaging.Length < vertices * Stride) vertexStaging = new byte[Math.Max(vertices * Stride, vertexStaging.Length * 2)];
        if (indexStaging.Length < indices) indexStaging = new ushort[Math.Max(indices, indexStaging.Length * 2)];
    }

    private void WriteVertex(int index, Vector3 p, Vector2 uv, Vector3 n, EColor c)
    {
        var at = vertexStaging.AsSpan(index * Stride, Stride);
        var f = MemoryMarshal.Cast<byte, float>(at[..32]);
        f[0] = p.X; f[1] = p.Y; f[2] = p.Z; f[3] = uv.X; f[4] = uv.Y; f[5] = n.X; f[6] = n.Y; f[7] = n.Z;
        var (r, g, bl, a) = c.ToBytes();
        at[32] = r; at[33] = g; at[34] = bl; at[35] = a;
    }

    private GpuChunk MakeChunk(int vertexCount, int indexCount)
    {
        var chunk = new GpuChunk { IndexCount = indexCount };
        fixed (byte* vp = vertexStaging)
        fixed (ushort* ip = indexStaging)
        {
            if (vaoSupported)
            {
                chunk.Vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(chunk.Vao);
            }
            chunk.Vbo = Rlgl.LoadVertexBuffer(vp, vertexCount * Stride, false);
            SetAttributes();
            chunk.Ebo = Rlgl.LoadVertexBufferElement(ip, indexCount * sizeof(ushort), false);
            if (vaoSupported) Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableVertexBufferElement();
        }
        return chunk;
    }

    private static void SetAttributes()
    {
        const int glFloat = 0x1406, glUnsignedByte = 0x1401;
        Rlgl.SetVertexAttribute(0, 3, glFloat, false, Stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, glFloat, false, Stride, 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 3, glFloat, false, Stride, 20);
        Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(3, 4, glUnsignedByte, true, Stride, 32);
        Rlgl.EnableVertexAttribute(3);
    }

    /// <summary>Draws one chunk with whatever shader and state are current.</summary>
    public void Draw(GpuChunk chunk)
    {
        if (vaoSupported)
        {
            Rlgl.EnableVertexArray(chunk.Vao);
        }
        else
        {
            Rlgl.EnableVertexBuffer(chunk.Vbo);
            SetAttributes();
            Rlgl.EnableVertexBufferElement(chunk.Ebo);
        }
        Rlgl.DrawVertexArrayElements(0, chunk.IndexCount, null);
    }

    /// <summary>Floats per instance: the first three rows of the model matrix.</summary>
    public const int InstanceFloats = 12;

    /// <summary>Draws a chunk once per instance, reading instances from the instance buffer.</summary>
    public static void DrawInstanced(GpuChunk chunk, uint instanceVbo, ReadOnlySpan<int> locations, int firstInstance, int instances)
    {
        const int glFloat = 0x1406, stride = InstanceFloats * sizeof(float);
        Rlgl.EnableVertexArray(chunk.Vao);
        Rlgl.EnableVertexBuffer(instanceVbo);
        int offset = firstInstance * stride;
        for (int k = 0; k < locations.Length; k++)
        {
            int loc = locations[k];
            if (loc < 0) continue;
            Rlgl.SetVertexAttribute((uint)loc, 4, glFloat, false, stride, offset + k * 16);
            Rlgl.EnableVertexAttribute((uint)loc);
            Rlgl.SetVertexAttributeDivisor((uint)loc, 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, chunk.IndexCount, null, instances);
    }

    public void EndDraws()
    {
        if (vaoSupported) Rlgl.DisableVertexArray();
        else { Rlgl.DisableVertexBuffer(); Rlgl.DisableVertexBufferElement(); }
    }

    private static void UploadTexture(Texture texture, GpuTexture gpu)
    {
        if (gpu.Texture.Id != 0) Raylib.UnloadTexture(gpu.Texture);
        gpu.Texture = default;
        gpu.Version = texture.Version;
        bool point = texture.Filter == Engine.Assets.TextureFilter.Point;
        if (texture.EncodedPng is null && texture.Pixels is null) return;
        if (!TryImageOf(texture, mipmaps: !point, out var image))
        {
            Log.Error($"Texture {texture.Name}: the PNG could not be decoded");
            return;
        }
        gpu.Texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (gpu.Texture.Id == 0) return;
        Raylib.SetTextureFilter(gpu.Texture, point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Trilinear);
        Raylib.SetTextureWrap(gpu.Texture, texture.Wrap == Engine.Assets.TextureWrap.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
    }

    /// <summary>
    /// A texture's picture as an image of its own (the caller unloads it): its PNG decoded or its
    /// pixels copied, with its smaller levels when <paramref name="mipmaps"/> is set. False when it
    /// has neither or the PNG does not decode.
    /// </summary>
    public static bool TryImageOf(Texture texture, bool mipmaps, out Image image)
    {
        image = default;
        if (texture.EncodedPng is { } png)
        {
            fixed (byte* p = png)
            {
                sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
                image = Raylib.LoadImageFromMemory(ext, p, png.Length);
            }
            if (image.Data == null) return false;
        }
        else if (texture.Pixels is { } px)
        {
            fixed (byte* p = px)
            {
                var view = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                image = Raylib.ImageCopy(view);
            }
        }
        else
        {
            return false;
        }
        // The smaller levels are made here rather than by the driver: a software driver builds
        // them with a blit shader that it compiles for each pixel format, about a tenth of a
        // second the first time, in the middle of a frame.
        if (mipmaps) Raylib.ImageMipmaps(ref image);
        return true;
    }

    /// <summary>Drops what has not been drawn for a while (meshes made and thrown away at run time).</summary>
    public void Evict()
    {
        if (Frame % 300 != 0) return;
        evict.Clear();
        foreach (var (m, g) in meshes) if (Frame - g.LastUsed > EvictAfterFrames) evict.Add(m);
        foreach (var (t, g) in textures) if (Frame - g.LastUsed > EvictAfterFrames) evict.Add(t);
        foreach (var o in evict)
        {
            if (o is Mesh m) { Release(meshes[m]); meshes.Remove(m); }
            else if (o is Texture t) { if (textures[t].Texture.Id != 0) Raylib.UnloadTexture(textures[t].Texture); textures.Remove(t); }
        }
    }

    /// <summary>Frees the GPU copies of assets the store let go of; one drawn again later is uploaded anew.</summary>
    private void Forget(IReadOnlyList<Asset> gone)
    {
        foreach (var asset in gone)
        {
            if (asset is Texture t && textures.Remove(t, out var gt) && gt.Texture.Id != 0) Raylib.UnloadTexture(gt.Texture);
            else if (asset is Mesh m && meshes.Remove(m, out var gm)) Release(gm);
        }
    }

    private static void Release(GpuMesh gpu)
    {
        foreach (var sub in gpu.SubMeshes)
            foreach (var c in sub)
            {
                if (c.Vao != 0) Rlgl.UnloadVertexArray(c.Vao);
                if (c.Vbo != 0) Rlgl.UnloadVertexBuffer(c.Vbo);
                if (c.Ebo != 0) Rlgl.UnloadVertexBuffer(c.Ebo);
            }
        gpu.SubMeshes = [];
    }

    public void Dispose()
    {
        ResourceStore.Unloaded -= Forget;
        foreach (var g in meshes.Values) Release(g);
        foreach (var g in textures.Values) if (g.Texture.Id != 0) Raylib.UnloadTexture(g.Texture);
        meshes.Clear();
        textures.Clear();
    }
}
