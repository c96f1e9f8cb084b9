/*
 * Compresses a known text in several formats and checks that ContentDecoding returns the same
 * bytes for each Content-Encoding value it accepts. Encode makes the body and the theory pairs it
 * with a header value; deflate appears twice because both zlib-wrapped and raw deflate data must
 * decode under that name.
 */
using System.IO.Compression;
using Quorvel.Engine.Net;

namespace Quorvel.Engine.Tests.Net;

[Collection(OneEngineCollection.Name)]
public sealed class ContentDecodingTests
{
    private static readonly byte[] s_text = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("Ver:7|FileCount:3\nTables/abc|hash|12\n", 200)));

    private static byte[] Encode(string how)
    {
        using var output = new MemoryStream();
        // The compressor must be disposed before output is read, because disposal writes the last
        // block and any trailer. Without a compressor, an unused MemoryStream fills the using and
        // s_text is returned as it is.
        using (Stream s = how switch
        {
            "gzip" => new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true),
            "zlib" => new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true),
            "raw" => new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true),
            _ => new MemoryStream(),
        })
        {
            if (how is "gzip" or "zlib" or "raw")
            {
                s.Write(s_text);
            }
        }

        return how is "gzip" or "zlib" or "raw" ? output.ToArray() : s_text;
    }

    [Theory]
    [InlineData("gzip", "gzip")]
    [InlineData("x-gzip", "gzip")]
    [InlineData("deflate", "zlib")]
    [InlineData("deflate", "raw")]
    [InlineData("", "none")]
    [InlineData("identity", "none")]
    public async Task EveryAcceptedEncodingGivesBackTheFilesOwnBytes(string contentEncoding, string how)
    {
        Stream decoded = ContentDecoding.Decode(contentEncoding, new MemoryStream(Encode(how)))!;
        using var result = new MemoryStream();
        await decoded.CopyToAsync(result);

        Assert.Equal(s_text, result.ToArray());
    }

    /// <summary>
    /// An unsupported encoding gives null rather than an exception, so callers have to check for
    /// it.
    /// </summary>
    [Fact]
    public void AnEncodingNotAskedFor_IsNotDecoded() => Assert.Null(ContentDecoding.Decode("br", new MemoryStream()));
}
