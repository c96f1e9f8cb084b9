using System.Runtime.InteropServices;

namespace Quorvel.Engine.Assets;

/// <summary>
/// A picture in memory: straight (not premultiplied) RGBA, 8 bits per channel, rows from the top.
/// A host that draws keeps its GPU copy in <see cref="HostHandle"/>, created once per texture.
/// The decoder keeps the bytes outside the collected heap, so a host's upload can give them back
/// at once instead of leaving megabytes of garbage until the next full collection.
/// </summary>
public sealed unsafe class Texture
{
    private readonly object _gate = new();
    private byte[]? _managed;
    private byte* _native;
    private int _length;

    public Texture(string name, int width, int height, byte[] rgba)
        : this(name, width, height)
    {
        if (rgba.Length != checked(width * height * 4))
        {
            throw new ArgumentException($"Texture \"{name}\" needs {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        }

        _managed = rgba;
        _length = rgba.Length;
    }

    private Texture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture \"{name}\" has an empty size {width}x{height}.");
        }

        Name = name;
        Width = width;
        Height = height;
    }

    ~Texture() => FreeNative();

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>A copy of the RGBA bytes, row 0 at the top; empty once a host has discarded them after its upload.</summary>
    public byte[] Pixels => _managed ?? PixelSpan.ToArray();

    /// <summary>The RGBA bytes where they lie, without a copy; valid until <see cref="DiscardPixels"/> or <see cref="Release"/>.</summary>
    public ReadOnlySpan<byte> PixelSpan => _managed ?? (_native == null ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>(_native, _length));

    /// <summary>Whether <see cref="DiscardPixels"/> has dropped the bytes.</summary>
    public bool PixelsDiscarded => _managed == null && _native == null;

    /// <summary>
    /// A texture of <paramref name="width"/> x <paramref name="height"/> whose bytes
    /// <paramref name="fill"/> writes (all of them) into memory the texture owns from then on.
    /// </summary>
    public static Texture Create(string name, int width, int height, SpanAction fill)
    {
        var texture = new Texture(name, width, height);
        int length = checked(width * height * 4);
        byte* memory = (byte*)NativeMemory.Alloc((nuint)length);
        try
        {
            fill(new Span<byte>(memory, length));
        }
        catch
        {
            NativeMemory.Free(memory);
            GC.SuppressFinalize(texture);
            throw;
        }

        texture._native = memory;
        texture._length = length;
        return texture;
    }

    /// <summary>Writes the bytes of a new texture.</summary>
    public delegate void SpanAction(Span<byte> rgba);

    /// <summary>
    /// Drops the bytes once a host holds its own copy (a GPU texture), so a drawn picture is not kept
    /// twice in memory. Width, height and the host's copy stay.
    /// </summary>
    public void DiscardPixels()
    {
        _managed = null;
        FreeNative();
    }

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
        DiscardPixels();
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";

    private void FreeNative()
    {
        lock (_gate)
        {
            if (_native == null)
            {
                return;
            }

            NativeMemory.Free(_native);
            _native = null;
        }
    }
}
