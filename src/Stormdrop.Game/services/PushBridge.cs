using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.ServerSentEvents;
using System.Text.Json;
using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Server;
using Stormdrop.Shared;

namespace Stormdrop.Game.Services;

/// <summary>One push message: the text to show, the scene it names, and the sender's number for it when there is one.</summary>
public sealed record PushMessage(string Text, string Scene, string? Id = null);

/// <summary>
/// A push-messaging service as the game uses it: a registration-token event and a message event, both raised on
/// the game's thread between frames. Each client has its own, as a service of the client.
/// </summary>
public interface IPushService
{
    event EventHandler<string>? TokenReceived;
    event EventHandler<PushMessage>? MessageReceived;
}

/// <summary>
/// Push messages from the game server: while the client holds a session, a stream of server-sent events is kept
/// open at <c>lumbrix/push?username=NAME</c> with the session token as "Authorization: Bearer". "ready" opens the
/// stream (the registration), "message" carries <c>{"id","text","scene"}</c> (or plain text), "end" closes it
/// with the session. A dropped stream is opened again after the server's retry time; a refused one only when the
/// session changes. Events are read on a worker and raised in the frame, before physics.
/// </summary>
public sealed class ServerPushService : IPushService, IFrameHook, IDisposable
{
    public const string StreamPath = EndpointNames.PushStream;
    /// <summary>Events whose data is longer than this are dropped unread.</summary>
    public const int MaxEventData = 8 * 1024;
    static readonly TimeSpan DefaultRetry = TimeSpan.FromSeconds(5);

    readonly GameClient _client;
    readonly GameServerConnection _server;
    readonly HttpClient _http;
    readonly ConcurrentQueue<Action> _deliveries = new();
    CancellationTokenSource? _stream;
    string? _streamToken;

    public ServerPushService(GameClient client, GameServerConnection server, HttpMessageHandler? handler = null)
    {
        _client = client;
        _server = server;
        _http = handler is null
            ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false, ConnectTimeout = TimeSpan.FromSeconds(10) }, true)
            : new HttpClient(handler, disposeHandler: false);
        // The stream stays open as long as the session; only connecting has a time limit.
        _http.Timeout = Timeout.InfiniteTimeSpan;
        client.AddFrameHook(this);
    }

    public event EventHandler<string>? TokenReceived;
    public event EventHandler<PushMessage>? MessageReceived;

    /// <summary>Whether a stream is being held open (or reopened) for the current session.</summary>
    public bool Streaming => _stream is { IsCancellationRequested: false };

    void IFrameHook.BeforePhysics()
    {
        var token = _server.Session.Token;
        if (token != _streamToken)
        {
            StopStream();
            _streamToken = null;
            // The account's name may be stored a frame after its token: until both are there, no stream.
            string user = _client.Prefs.GetString(PreferenceKeys.Username);
            if (token != null && user.Length > 0 && _server.Root is { } root)
            {
                _streamToken = token;
                _stream = new CancellationTokenSource();
                var url = new Uri(root, StreamPath + "?username=" + Uri.EscapeDataString(user));
                var ended = _stream.Token;
                _ = Task.Run(() => HoldOpen(url, token, ended));
            }
        }
        while (_deliveries.TryDequeue(out var deliver)) deliver();
    }

    void StopStream()
    {
        _stream?.Cancel();
        _stream?.Dispose();
        _stream = null;
    }

    void Later(Action action) => _deliveries.Enqueue(action);

    void Note(string text) => Later(() => _client.Log.Message("Push: " + text));

    async Task HoldOpen(Uri url, string token, CancellationToken ct)
    {
        var retry = DefaultRetry;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, url);
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
                using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
                if (response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.NotFound or HttpStatusCode.Forbidden)
                {
                    // Not for this session (or no stream on this server): wait for the next session.
                    Note($"the message stream was refused ({(int)response.StatusCode}).");
                    return;
                }
                if (response.IsSuccessStatusCode)
                {
                    await using var body = new LineLimit(await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false), MaxEventData + 64);
                    var parser = SseParser.Create(body);
                    await foreach (var item in parser.EnumerateAsync(ct).ConfigureAwait(false))
                    {
                        // The server's retry time holds however this stream ends.
                        if (parser.ReconnectionInterval > TimeSpan.Zero) retry = parser.ReconnectionInterval;
                        if (item.Data.Length > MaxEventData) continue;
                        if (item.EventType == "end")
                        {
                            Note("the session's message stream ended.");
                            return;
                        }
                        Receive(item.EventType, item.Data);
                    }
                }
                else Note($"the message stream answered {(int)response.StatusCode}; trying again.");
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or FormatException)
            {
                Note("the message stream dropped: " + e.Message);
            }
            try { await Task.Delay(retry, ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    void Receive(string eventType, string data)
    {
        switch (eventType)
        {
            case "ready":
                // The open stream stands for the registration; its token is the session's, which is never shown.
                Later(() => TokenReceived?.Invoke(this, "session stream"));
                break;
            case "message":
                var message = Parse(data);
                if (message != null) Later(() => MessageReceived?.Invoke(this, message));
                break;
        }
    }

    /// <summary>A message from its event data: the JSON object the server writes, or plain text; null for nothing readable.</summary>
    public static PushMessage? Parse(string data)
    {
        if (string.IsNullOrWhiteSpace(data)) return null;
        if (data.TrimStart().StartsWith('{'))
        {
            try
            {
                using var doc = JsonDocument.Parse(data);
                var root = doc.RootElement;
                string text = root.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
                string scene = root.TryGetProperty("scene", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : NetworkConnect.SceneName;
                string? id = root.TryGetProperty("id", out var i) ? i.ToString() : null;
                return text.Length == 0 ? null : new PushMessage(text, scene, id);
            }
            catch (JsonException) { }
        }
        return new PushMessage(data, NetworkConnect.SceneName);
    }

    public void Dispose()
    {
        _client.RemoveFrameHook(this);
        StopStream();
        _http.Dispose();
    }

    /// <summary>A response body that fails once a line runs longer than a limit, so a stream can never fill memory with one line.</summary>
    sealed class LineLimit(Stream inner, int maxLine) : Stream
    {
        int _run;

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            int n = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
            foreach (byte b in buffer.Span[..n])
            {
                _run = b == (byte)'\n' ? 0 : _run + 1;
                if (_run > maxLine) throw new IOException("a line of the message stream is too long");
            }
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) => ReadAsync(buffer.AsMemory(offset, count), ct).AsTask();
        public override async ValueTask DisposeAsync()
        {
            await inner.DisposeAsync().ConfigureAwait(false);
            await base.DisposeAsync().ConfigureAwait(false);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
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
