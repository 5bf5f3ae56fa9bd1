using System.Net;
using System.Text;
using System.Threading.Channels;

namespace Stormdrop.Game.Tests.Services;

/// <summary>
/// A game server's message stream on the real client's HTTP interface: each request is recorded and answered with a
/// status and, for 200, a body the test writes to as the stream goes on (server-sent events as the game server writes them).
/// </summary>
sealed class FakeEventStream : HttpMessageHandler
{
    readonly Channel<(HttpRequestMessage Request, Feed Body)> _opened = Channel.CreateUnbounded<(HttpRequestMessage, Feed)>();

    public HttpStatusCode Status { get; set; } = HttpStatusCode.OK;

    public List<HttpRequestMessage> Requests { get; } = new();

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        lock (Requests) Requests.Add(request);
        var feed = new Feed(cancellationToken);
        var response = new HttpResponseMessage(Status);
        if (Status == HttpStatusCode.OK)
        {
            response.Content = new StreamContent(feed);
            response.Content.Headers.ContentType = new("text/event-stream");
        }
        else response.Content = new StringContent("unauthorized");
        _opened.Writer.TryWrite((request, feed));
        return Task.FromResult(response);
    }

    /// <summary>The next stream a client opens, waited for up to five seconds.</summary>
    public async Task<(HttpRequestMessage Request, Feed Body)> NextAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        return await _opened.Reader.ReadAsync(timeout.Token);
    }

    public bool TryNext(out (HttpRequestMessage Request, Feed Body) next) => _opened.Reader.TryRead(out next);

    /// <summary>A response body that yields what the test writes and ends when the test closes it or the client goes away.</summary>
    public sealed class Feed(CancellationToken aborted) : Stream
    {
        readonly Channel<byte[]> _chunks = Channel.CreateUnbounded<byte[]>();
        byte[] _current = [];
        int _offset;

        public bool ClientGone => aborted.IsCancellationRequested || _disposed;
        bool _disposed;

        public void Write(string text) => _chunks.Writer.TryWrite(Encoding.UTF8.GetBytes(text));
        public void End() => _chunks.Writer.TryComplete();

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            while (_offset >= _current.Length)
            {
                using var both = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, aborted);
                if (!await _chunks.Reader.WaitToReadAsync(both.Token)) return 0;
                _chunks.Reader.TryRead(out _current!);
                _offset = 0;
            }
            int n = Math.Min(buffer.Length, _current.Length - _offset);
            _current.AsMemory(_offset, n).CopyTo(buffer);
            _offset += n;
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) => ReadAsync(buffer.AsMemory(offset, count), ct).AsTask();

        protected override void Dispose(bool disposing)
        {
            _disposed = true;
            base.Dispose(disposing);
        }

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
}
