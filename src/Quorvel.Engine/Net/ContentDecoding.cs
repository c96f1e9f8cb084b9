using System.IO.Compression;

namespace Quorvel.Engine.Net;

/// <summary>
/// Compressed answers: a request that says "Accept-Encoding: gzip, deflate" may get its body
/// compressed, and the body is decoded on the way in, so handlers always see the file's own bytes.
/// Requests that do not ask (file downloads resumed by byte ranges) get the file as it is.
/// </summary>
public static class ContentDecoding
{
    /// <summary>The value to send as "Accept-Encoding" for a body that may come compressed.</summary>
    public const string AcceptCompressed = "gzip, deflate";

    /// <summary>
    /// The stream that yields the decoded body for a response with the given "Content-Encoding"
    /// (gzip, x-gzip or deflate, the latter with or without the zlib wrapper); the body itself
    /// when the response is not encoded. Null for an encoding this client cannot read.
    /// </summary>
    public static Stream? Decode(string? contentEncoding, Stream body)
    {
        string encoding = (contentEncoding ?? "").Trim().ToLowerInvariant();
        return encoding switch
        {
            "" or "identity" => body,
            "gzip" or "x-gzip" => new GZipStream(body, CompressionMode.Decompress),
            "deflate" => new DeflateAutoStream(body),
            _ => null,
        };
    }

    /// <summary>
    /// "deflate" is meant to be zlib-wrapped, but some servers send the raw stream: the first two
    /// bytes tell which (a zlib header is a multiple of 31 with method 8).
    /// </summary>
    private sealed class DeflateAutoStream(Stream body) : ReadOnlyStream
    {
        private Stream? _inner;

        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count).GetAwaiter().GetResult();

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            _inner ??= await Open(cancellationToken).ConfigureAwait(false);
            return await _inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                (_inner ?? body).Dispose();
            }

            base.Dispose(disposing);
        }

        private async Task<Stream> Open(CancellationToken token)
        {
            byte[] head = new byte[2];
            int got = 0;
            while (got < 2)
            {
                int n = await body.ReadAsync(head.AsMemory(got), token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                got += n;
            }

            bool zlib = got == 2 && (head[0] & 0x0F) == 8 && ((head[0] << 8) | head[1]) % 31 == 0;
            var joined = new PrefixedStream(head.AsMemory(0, got), body);
            return zlib ? new ZLibStream(joined, CompressionMode.Decompress) : new DeflateStream(joined, CompressionMode.Decompress);
        }
    }

    /// <summary>A few bytes already read, then the rest of the stream.</summary>
    private sealed class PrefixedStream(ReadOnlyMemory<byte> prefix, Stream rest) : ReadOnlyStream
    {
        private ReadOnlyMemory<byte> _prefix = prefix;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (_prefix.Length > 0)
            {
                int n = Math.Min(buffer.Length, _prefix.Length);
                _prefix.Span[..n].CopyTo(buffer);
                _prefix = _prefix[n..];
                return n;
            }

            return rest.Read(buffer);
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (_prefix.Length > 0)
            {
                return Read(buffer.Span);
            }

            return await rest.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
    }

    /// <summary>A forward-only stream that is read and nothing else.</summary>
    private abstract class ReadOnlyStream : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
