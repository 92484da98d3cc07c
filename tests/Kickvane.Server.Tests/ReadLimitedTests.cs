/*
 * Checks that Http.ReadLimitedAsync returns a body unchanged up to the cap and throws
 * BodyTooLargeException above it. Each length is tried through Trickle, which gives short reads
 * and can't tell its length, and through a MemoryStream, which can do both better. Bytes makes the
 * content, so the same length gives the same body in each test.
 */
using Kickvane.Server.Endpoints;

namespace Kickvane.Server.Tests;

/// <summary>A request body is read whole up to its cap, however the connection hands it over.</summary>
public sealed class ReadLimitedTests
{
    private const int Cap = 100_000;

    // A stream that hands its bytes over a few at a time, in pieces of changing length, as a slow connection does.
    private sealed class Trickle(byte[] data) : Stream
    {
        /// <summary>
        /// The count of bytes handed over so far. It only grows, so a Trickle can be read through
        /// once and each read needs a new one.
        /// </summary>
        private int at;
        private int turn;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // The last term is between 1 and 5000, so a read into a non-empty buffer returns 0
            // only once the data is used up, which is what ends a stream. The first four pieces
            // are at most 1, 2920, 839 and 3758 bytes.
            var take = Math.Min(Math.Min(buffer.Length, data.Length - at), 1 + (turn++ * 7919 % 5000));
            data.AsSpan(at, take).CopyTo(buffer);
            at += take;
            return take;
        }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => new(Read(buffer.Span));

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// i * 31 alone would repeat every 256 bytes; adding i / 256 shifts each block, so byte 0 is 0
    /// and byte 256 is 1. A chunk of 16 KB that was dropped or put in the wrong place then shows up
    /// in the comparison.
    /// </summary>
    private static byte[] Bytes(int length) => [.. Enumerable.Range(0, length).Select(i => (byte)(i * 31 + i / 256))];

    // Around the 16 KB the reader takes at a time, and up to the cap.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(300)]
    [InlineData(16 * 1024 - 1)]
    [InlineData(16 * 1024)]
    [InlineData(16 * 1024 + 1)]
    [InlineData(3 * 16 * 1024 + 5)]
    [InlineData(Cap)]
    public async Task A_body_within_the_cap_is_read_byte_for_byte(int length)
    {
        var body = Bytes(length);
        Assert.Equal(body, await Http.ReadLimitedAsync(new Trickle(body), Cap, CancellationToken.None));
        Assert.Equal(body, await Http.ReadLimitedAsync(new MemoryStream(body), Cap, CancellationToken.None));
    }

    [Theory]
    [InlineData(Cap + 1)]
    [InlineData(5 * Cap)]
    public async Task A_body_over_the_cap_is_refused(int length)
    {
        // Cap + 1 is the smallest length to be refused, next to the exact Cap accepted above.
        await Assert.ThrowsAsync<Http.BodyTooLargeException>(() => Http.ReadLimitedAsync(new Trickle(Bytes(length)), Cap, CancellationToken.None));
        await Assert.ThrowsAsync<Http.BodyTooLargeException>(() => Http.ReadLimitedAsync(new MemoryStream(Bytes(length)), Cap, CancellationToken.None));
    }
}
