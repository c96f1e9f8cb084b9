/*
 * Times parsing, instantiating and decoding on input made in memory, so no content files are
 * needed. Setup writes the menu JSON, encodes a picture through Png and Chunk, then opens the
 * host, parses the template and creates the canvas. Parsing and decoding reread the stored byte
 * arrays in each operation, while instantiation reuses the one template parsed in Setup.
 */
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Scenes;

namespace Quorvel.Benchmarks.Assets;

/// <summary>
/// What a screen costs: reading a template of about 60 objects (the size of the main menu: rows of
/// cards, each a picture, a label and a button-like image) and building one instance of it; and
/// decoding a 512×512 atlas picture, the size of a mod's icon atlas.
/// </summary>
[MemoryDiagnoser]
public class TemplateBenchmarks
{
    /// <summary>
    /// Each card is three objects (card, Label, Badge), so 20 cards and the root make 61.
    /// </summary>
    private const int Cards = 20;
    private byte[] _json = Array.Empty<byte>();
    private byte[] _png = Array.Empty<byte>();
    private HeadlessHost _host = null!;
    private ObjectTemplate _template = null!;
    private SceneObject _canvas = null!;

    [GlobalSetup]
    public void Setup()
    {
        var json = new StringBuilder("""{"name": "Menu", "rect": {"anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0]}, "children": [""");
        for (int i = 0; i < Cards; i++)
        {
            // With two dollar signs only double braces interpolate, so the single JSON braces stay
            // literal. The comma goes before each card but the first, which keeps the array valid.
            json.Append(i == 0 ? "" : ",").Append($$"""
                {"name": "Card{{i}}", "rect": {"pos": [{{i * 10}}, 0], "size": [180, 240]},
                 "components": [{"type": "Image", "color": "#FFFFFFFF", "raycastTarget": true, "fillMethod": "None", "fillAmount": 1}],
                 "children": [
                   {"name": "Label", "rect": {"anchorMin": [0, 0], "anchorMax": [1, 0], "size": [0, 40]},
                    "components": [{"type": "Text", "text": "Mod {{i}}", "font": "default", "size": 28, "color": "#FFFFFFFF", "align": "MiddleCenter", "wrap": true}]},
                   {"name": "Badge", "rect": {"size": [32, 32]}, "components": [{"type": "Image", "color": "#FF0000FF"}]}]}
                """);
        }

        _json = Encoding.UTF8.GetBytes(json.Append("]}").ToString());
        _png = Png(512, 512);
        _host = new HeadlessHost();
        _template = ObjectTemplate.Parse("bench/Menu.prefab", _json);
        _canvas = new SceneObject("Canvas", isRect: true);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public ObjectTemplate ParseTemplate() => ObjectTemplate.Parse("bench/Menu.prefab", _json);

    /// <summary>
    /// Destroying the copy within the operation keeps the canvas from filling up, so later
    /// operations start from the same scene; the time covers both steps.
    /// </summary>
    [Benchmark]
    public void InstantiateAndDestroy() => SceneObject.DestroyImmediate(_template.Instantiate(_canvas.Transform));

    [Benchmark]
    public Texture DecodeAtlasPng() => PngDecoder.Decode("bench.png", _png);

    private static byte[] Png(int width, int height)
    {
        var raw = new MemoryStream();
        // The fixed seed gives the same picture in each run, so timings stay comparable.
        var rng = new Random(7);
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte; 0 means the row is stored unfiltered.
            raw.WriteByte(0);
            // The byte cast wraps: at x = 2047, y = 511 the band is (127 + 31) * 8 = 1264, stored
            // as 240 plus noise of 0 to 3.
            for (int x = 0; x < width * 4; x++)
            {
                // Smooth bands with a little noise compress like drawn art, not like white noise.
                raw.WriteByte((byte)((x / 16 + y / 16) * 8 + rng.Next(4)));
            }
        }

        var z = new MemoryStream();
        // Disposing the compressor writes the final block and checksum, so z is complete only
        // after this scope.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(zs);
        }

        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel and colour type 6 (RGBA); the three bytes left at zero select
        // deflate, standard filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes big-endian length, type, data and CRC. The length counts the data only, while the CRC
    /// covers type and data, so the empty IEND has length 0 and a CRC over its four type bytes.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Compute(head.AsSpan(4).ToArray().Concat(data).ToArray()));
        s.Write(crc);
    }
}
