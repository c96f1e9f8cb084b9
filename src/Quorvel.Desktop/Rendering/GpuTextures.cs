using Raylib_cs;
using EngineTexture = Quorvel.Engine.Assets.Texture;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's textures: made on first draw, kept in the texture's host handle, freed
/// when the engine releases the texture. An atlas is one texture, so it is uploaded once however
/// many sprites are cut from it.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private readonly List<EngineTexture> _live = new();

    /// <summary>Uploads so far (a texture is uploaded once in its life).</summary>
    public int Uploads { get; private set; }

    public int LiveCount => _live.Count;

    /// <summary>The textures uploaded and not yet freed.</summary>
    public IReadOnlyList<EngineTexture> Live => _live;

    /// <summary>The GPU texture for <paramref name="texture"/>, uploading it the first time.</summary>
    public Texture2D Get(EngineTexture texture)
    {
        if (texture.HostHandle is Texture2D gpu)
        {
            return gpu;
        }

        if (texture.PixelsDiscarded)
        {
            // Another host uploaded and dropped the bytes; there is nothing left to draw from.
            Quorvel.Engine.Diagnostics.Log.Error($"Texture {texture} has no pixels left to upload.");
            return default;
        }

        fixed (byte* pixels = texture.PixelSpan)
        {
            gpu = Upload(pixels, texture.Width, texture.Height);
        }

        texture.HostHandle = gpu;
        // The GPU copy is the one that is drawn; keeping the bytes as well doubled every atlas in memory.
        texture.DiscardPixels();
        texture.Released += OnReleased;
        _live.Add(texture);
        Uploads++;
        return gpu;
    }

    public void Dispose()
    {
        foreach (EngineTexture t in _live.ToArray())
        {
            Free(t);
        }
    }

    /// <summary>Uploads straight RGBA pixels (rows from the top) as a bilinear-filtered texture.</summary>
    internal static Texture2D Upload(byte[] rgba, int width, int height)
    {
        fixed (byte* p = rgba)
        {
            return Upload(p, width, height);
        }
    }

    private static Texture2D Upload(byte* p, int width, int height)
    {
        var image = new Image
        {
            Data = p,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Texture2D texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private void OnReleased(EngineTexture texture) => Free(texture);

    private void Free(EngineTexture texture)
    {
        texture.Released -= OnReleased;
        if (texture.HostHandle is Texture2D gpu)
        {
            Raylib.UnloadTexture(gpu);
            texture.HostHandle = null;
        }

        _live.Remove(texture);
    }
}
