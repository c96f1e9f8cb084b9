using Quorvel.Desktop.Text;
using Quorvel.Engine.Diagnostics;
using Raylib_cs;

namespace Quorvel.Desktop.Rendering;

/// <summary>A text drawn once and kept on the GPU.</summary>
internal sealed class TextTexture
{
    public TextTexture(Texture2D texture, TextBitmap bitmap, TextBlock block)
    {
        Texture = texture;
        Width = bitmap.Width;
        Height = bitmap.Height;
        Padding = bitmap.Padding;
        Block = block;
        InkPixels = bitmap.InkPixels;
    }

    public Texture2D Texture { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Margin around the block, in pixels.</summary>
    public float Padding { get; }

    public TextBlock Block { get; }

    public int InkPixels { get; }

    public long LastUsedFrame { get; set; }
}

/// <summary>
/// Texts as GPU textures, keyed by text, size, wrap width, alignment and language. A text is shaped,
/// drawn and uploaded the first frame it shows and reused every frame after; colour and alpha are
/// applied as a tint when drawing, so a fade or a colour change costs nothing. Textures not drawn
/// for <see cref="EvictAfterFrames"/> frames are freed.
/// </summary>
internal sealed class TextTextureCache : IDisposable
{
    /// <summary>Ten seconds at 60 fps: long enough that a screen shown again soon finds its texts.</summary>
    public const int EvictAfterFrames = 600;

    private readonly Dictionary<(string Text, TextStyle Style), TextTexture> _entries = new();
    private readonly TextShaper _shaper;
    private readonly FontLibrary _fonts;
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly HashSet<(string, TextStyle)> _failed = new();
    private readonly List<(string, TextStyle)> _evict = new();
    private long _frame;

    public TextTextureCache(FontLibrary fonts)
    {
        _fonts = fonts;
        _shaper = new TextShaper(fonts);
    }

    public TextShaper Shaper => _shaper;

    /// <summary>Uploads so far: one per distinct text shown.</summary>
    public int Uploads { get; private set; }

    public int Count => _entries.Count;

    /// <summary>The cached texts.</summary>
    public IEnumerable<TextTexture> Entries => _entries.Values;

    /// <summary>The texture of the text, or null while the fonts are still loading or the text is empty.</summary>
    public TextTexture? Get(string text, TextStyle style)
    {
        if (text.Length == 0 || !_fonts.IsLoaded)
        {
            return null;
        }

        if (!_entries.TryGetValue((text, style), out TextTexture? entry))
        {
            if (_failed.Contains((text, style)))
            {
                return null;
            }

            try
            {
                TextBlock block = _shaper.Layout(text, style);
                if (block.MissingCharacters > 0 && _reportedMissing.Add(text))
                {
                    Log.Warning($"Text \"{TextShaper.Cut(text)}\" has {block.MissingCharacters} characters that no font can show.");
                }

                TextBitmap bitmap = TextRasterizer.Rasterize(block);
                entry = new TextTexture(GpuTextures.Upload(bitmap.Rgba, bitmap.Width, bitmap.Height), bitmap, block);
            }
            catch (Exception e)
            {
                // A text that cannot be drawn is left out, once and logged, instead of ending the game.
                _failed.Add((text, style));
                Log.Error($"The text \"{(text.Length > 40 ? text[..40] + "…" : text)}\" ({text.Length} characters, size {style.Size}) cannot be drawn: {e}");
                return null;
            }

            _entries[(text, style)] = entry;
            Uploads++;
        }

        entry.LastUsedFrame = _frame;
        return entry;
    }

    /// <summary>Ends a drawn frame: frees textures that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0)
        {
            return;
        }

        _evict.Clear();
        foreach (KeyValuePair<(string, TextStyle), TextTexture> e in _entries)
        {
            if (_frame - e.Value.LastUsedFrame > EvictAfterFrames)
            {
                _evict.Add(e.Key);
            }
        }

        foreach ((string, TextStyle) key in _evict)
        {
            Raylib.UnloadTexture(_entries[key].Texture);
            _entries.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (TextTexture e in _entries.Values)
        {
            Raylib.UnloadTexture(e.Texture);
        }

        _entries.Clear();
    }
}
