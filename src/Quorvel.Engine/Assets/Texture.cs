namespace Quorvel.Engine.Assets;

/// <summary>
/// A picture in memory: straight (not premultiplied) RGBA, 8 bits per channel, rows from the top.
/// A host that draws keeps its GPU copy in <see cref="HostHandle"/>, created once per texture.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture \"{name}\" has an empty size {width}x{height}.");
        }

        if (rgba.Length != checked(width * height * 4))
        {
            throw new ArgumentException($"Texture \"{name}\" needs {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        }

        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row 0 at the top; empty once a host has discarded them after its upload.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Whether <see cref="DiscardPixels"/> has dropped the bytes.</summary>
    public bool PixelsDiscarded => Pixels.Length == 0;

    /// <summary>
    /// Drops the bytes once a host holds its own copy (a GPU texture), so a drawn picture is not kept
    /// twice in memory. Width, height and the host's copy stay.
    /// </summary>
    public void DiscardPixels() => Pixels = Array.Empty<byte>();

    /// <summary>The host's own object for this texture (for example a GPU texture); null until the host makes one.</summary>
    public object? HostHandle { get; set; }

    /// <summary>Raised when the texture is released, so that hosts free their copy.</summary>
    public event Action<Texture>? Released;

    /// <summary>Whether <see cref="Release"/> has been called.</summary>
    public bool IsReleased { get; private set; }

    public void Release()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        Released?.Invoke(this);
        HostHandle = null;
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
