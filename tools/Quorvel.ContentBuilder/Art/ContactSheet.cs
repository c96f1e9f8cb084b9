/*
 * Draws one tall PNG that lets a mod's author check the packed art and audio by eye. Draw lays out
 * a title, two pictures and a row per sound from top to bottom, moving a running y that must agree
 * with HeightFor. Sprite cuts each picture out of an atlas and keeps the decoded atlas in a
 * dictionary that Draw owns and disposes. For a sound with a packed asset, Draw decodes the Ogg
 * data once and uses the same samples for Waveform, the length and the loudness.
 */
using System.Globalization;
using Quorvel.ContentBuilder.Audio;
using Quorvel.ContentBuilder.Mods;
using SkiaSharp;

namespace Quorvel.ContentBuilder.Art;

/// <summary>
/// One picture of a whole mod for its author: cover and background, then a row per sound with its
/// icon, its costume, and its loop's waveform with the length and loudness the game will play.
/// Everything is cut from the packed atlases and decoded from the packed loops, so the sheet shows
/// what ships, not what was meant to.
/// </summary>
internal static class ContactSheet
{
    public const int Width = 1600;
    private const int Margin = 24;
    private const int HeaderHeight = 64;
    private const int PicturesHeight = 300;
    /// <summary>
    /// The pitch from one row to the next. The panel is drawn 10 pixels shorter, and that
    /// difference is the gap between rows.
    /// </summary>
    private const int RowHeight = 150;

    private static readonly SKColor s_paper = new(0x1C, 0x18, 0x2E);
    private static readonly SKColor s_panel = new(0x2A, 0x24, 0x44);
    private static readonly SKColor s_ink = new(0xF4, 0xEE, 0xFF);
    private static readonly SKColor s_wave = new(0x7E, 0xD8, 0xFF);
    /// <summary>
    /// Loaded when the first sheet is drawn and then shared by later ones, so Draw must not dispose
    /// it. Lazy also remembers an exception from LoadFont, so a later sheet fails the same way.
    /// </summary>
    private static readonly Lazy<SKTypeface> s_font = new(LoadFont);

    /// <summary>
    /// Comes to 436 + 150 per sound, so 20 sounds give 3436. The terms repeat the steps Draw takes
    /// down the page; change one without the other and the last rows are cut off or blank space is
    /// left.
    /// </summary>
    public static int HeightFor(int sounds) => Margin + HeaderHeight + PicturesHeight + Margin + sounds * RowHeight + Margin;

    /// <summary>The sheet as PNG. <paramref name="coverAtlas"/> is the atlas holding the mod's cover.</summary>
    public static byte[] Draw(ModEntry mod, IReadOnlyDictionary<string, PackedAtlas> atlases, string coverAtlas, IReadOnlyDictionary<(int, string), SoundAsset> sounds)
    {
        // Bitmaps by atlas address, filled by Sprite. The rows take their icons and bodies from
        // the same few atlases, so each PNG is decoded once instead of once per sprite.
        var decoded = new Dictionary<string, SKBitmap>(StringComparer.Ordinal);
        try
        {
            using var sheet = new SKBitmap(new SKImageInfo(Width, HeightFor(mod.Sounds.Count), SKColorType.Rgba8888, SKAlphaType.Premul));
            using var canvas = new SKCanvas(sheet);
            canvas.Clear(s_paper);
            using var font = new SKFont(s_font.Value, 30);
            using var small = new SKFont(s_font.Value, 22);
            using var ink = Paint.Fill(s_ink);
            string title = string.Create(CultureInfo.InvariantCulture,
                $"{mod.Descriptor.Title}  ·  mod {mod.ModId}  ·  {mod.Descriptor.Bpm:0.##} bpm, {mod.Descriptor.BeatsPerLoop} beats, {mod.Descriptor.LoopSeconds:0.###} s a loop  ·  {mod.Sounds.Count} sounds");
            canvas.DrawText(title, Margin, Margin + 40, SKTextAlign.Left, font, ink);

            float top = Margin + HeaderHeight;
            // The cover's atlas comes from the caller, while the other pictures are looked up
            // through addresses on the mod itself.
            Sprite(canvas, atlases, decoded, coverAtlas, mod.Cover, new SKRect(Margin, top, Margin + PicturesHeight, top + PicturesHeight));
            Sprite(canvas, atlases, decoded, mod.BgAtlasAddress, "bg", new SKRect(Margin * 2 + PicturesHeight, top, Margin * 2 + PicturesHeight + PicturesHeight * 16 / 9f, top + PicturesHeight));

            float y = top + PicturesHeight + Margin;
            using var panel = Paint.Fill(s_panel);
            foreach (ModSound s in mod.Sounds)
            {
                canvas.DrawRoundRect(new SKRect(Margin, y, Width - Margin, y + RowHeight - 10), 12, 12, panel);
                Sprite(canvas, atlases, decoded, mod.IconAtlasAddress, s.ModName + "_icon1_0", new SKRect(Margin + 10, y + 10, Margin + 130, y + 130));
                Sprite(canvas, atlases, decoded, mod.StageAtlasAddress, s.ModName + "_body", new SKRect(Margin + 140, y + 10, Margin + 240, y + 130));
                canvas.DrawText(s.ModName, Margin + 260, y + 50, SKTextAlign.Left, font, ink);
                canvas.DrawText(s.Descriptor.Kind.ToString(), Margin + 260, y + 90, SKTextAlign.Left, small, ink);
                // A sound without an asset keeps its pictures, name and kind, and the right side
                // of its row stays empty.
                if (sounds.TryGetValue((mod.ModId, s.ModName), out SoundAsset? asset))
                {
                    var (samples, channels, rate) = OggReader.Decode(asset.Ogg, s.ModName + ".ogg");
                    // Runs from x = 544 to 1316, which gives Waveform 772 columns and leaves the
                    // right end of the panel for the two figures.
                    var wave = new SKRect(Margin + 520, y + 10, Width - Margin - 260, y + 130);
                    Waveform(canvas, samples, channels, wave);
                    // The array holds interleaved samples, so it is divided by the channels first:
                    // 96000 stereo samples at 48000 Hz are 1.000 s. The cast keeps the fraction
                    // that integer division would drop.
                    double seconds = (double)samples.Length / channels / rate;
                    double lufs = channels == 2 ? Loudness.LufsInterleaved(samples) : Loudness.LufsInterleaved(Stereo(samples));
                    canvas.DrawText(string.Create(CultureInfo.InvariantCulture, $"{seconds:0.000} s"), wave.Right + 20, y + 55, SKTextAlign.Left, font, ink);
                    canvas.DrawText(string.Create(CultureInfo.InvariantCulture, $"{lufs:0.0} LUFS"), wave.Right + 20, y + 100, SKTextAlign.Left, font, ink);
                }

                y += RowHeight;
            }

            canvas.Flush();
            using SKData png = sheet.Encode(SKEncodedImageFormat.Png, 100);
            return png.ToArray();
        }
        finally
        {
            // Runs after a failure too. Sprite only adds to the dictionary, so this is where the
            // decoded atlases are released.
            foreach (SKBitmap bitmap in decoded.Values)
            {
                bitmap.Dispose();
            }
        }
    }

    /// <summary>A sprite cut from its atlas, fitted into <paramref name="box"/> keeping its shape.</summary>
    private static void Sprite(SKCanvas canvas, IReadOnlyDictionary<string, PackedAtlas> atlases, Dictionary<string, SKBitmap> decoded, string atlas, string name, SKRect box)
    {
        // An unknown atlas or sprite name leaves the box blank instead of failing the sheet, so a
        // gap on the sheet means the picture was not found in the pack.
        if (!atlases.TryGetValue(atlas, out PackedAtlas? packed) || !packed.Rects.TryGetValue(name, out SKRectI source))
        {
            return;
        }

        if (!decoded.TryGetValue(atlas, out SKBitmap? bitmap))
        {
            bitmap = SKBitmap.Decode(packed.Png);
            decoded[atlas] = bitmap;
        }

        // The smaller ratio wins so that neither side overflows: a 200 x 100 sprite in a 120 x 120
        // box gets 0.6 and becomes 120 x 60, centred. Small sprites are enlarged by the same rule.
        float scale = Math.Min(box.Width / source.Width, box.Height / source.Height);
        float w = source.Width * scale, h = source.Height * scale;
        var target = SKRect.Create(box.MidX - w / 2, box.MidY - h / 2, w, h);
        using var image = SKImage.FromBitmap(bitmap);
        canvas.DrawImage(image, source, target, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
    }

    /// <summary>Each column the loudest and softest sample of the frames it covers, channels mixed.</summary>
    private static void Waveform(SKCanvas canvas, float[] samples, int channels, SKRect box)
    {
        using var wave = Paint.Stroke(s_wave, 1);
        using var axis = Paint.Stroke(new SKColor(0x60, 0x58, 0x88), 1);
        canvas.DrawLine(box.Left, box.MidY, box.Right, box.MidY, axis);
        int frames = samples.Length / channels;
        int columns = (int)box.Width;
        for (int x = 0; x < columns && frames > 0; x++)
        {
            // The product is taken as long because 5,000,000 frames times 772 columns no longer
            // fits an int. A loop with fewer frames than columns would give empty spans, so each
            // span covers at least one frame; from stays below frames, so the read stays in range.
            int from = (int)((long)frames * x / columns), to = Math.Max(from + 1, (int)((long)frames * (x + 1) / columns));
            // Starting at 0 ties each column to the axis: samples between 0.2 and 0.5 draw a line
            // from the axis up to 0.5.
            float low = 0, high = 0;
            for (int f = from; f < to; f++)
            {
                float v = 0;
                for (int c = 0; c < channels; c++)
                {
                    v += samples[f * channels + c];
                }

                v /= channels;
                low = Math.Min(low, v);
                high = Math.Max(high, v);
            }

            float half = box.Height / 2;
            // The y axis points down, so the high value is subtracted. The half pixel centres the
            // line in its column, and the extra 1 keeps a silent column visible.
            canvas.DrawLine(box.Left + x + 0.5f, box.MidY - high * half, box.Left + x + 0.5f, box.MidY - low * half + 1, wave);
        }
    }

    private static float[] Stereo(float[] mono)
    {
        var stereo = new float[mono.Length * 2];
        for (int i = 0; i < mono.Length; i++)
        {
            // Gives the loudness meter two equal channels: [a, b] becomes [a, a, b, b].
            stereo[2 * i] = stereo[2 * i + 1] = mono[i];
        }

        return stereo;
    }

    // The game's own Latin font, built into the builder: the sheet looks the same on every machine.
    private static SKTypeface LoadFont()
    {
        using Stream font = typeof(ContactSheet).Assembly.GetManifestResourceStream("ContactSheet.ttf")
            ?? throw new InvalidOperationException("the contact sheet's font is missing from the builder");
        return SKTypeface.FromStream(font) ?? throw new InvalidOperationException("the contact sheet's font cannot be read");
    }
}
