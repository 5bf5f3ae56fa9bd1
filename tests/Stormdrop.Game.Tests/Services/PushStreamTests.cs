using System.Net;
using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Server;
using Stormdrop.Game.Services;
using Stormdrop.Game.Tests.Server;

namespace Stormdrop.Game.Tests.Services;

/// <summary>The client side of the game server's message stream: what it asks for, what it reads, and when it opens it again.</summary>
public sealed class PushStreamTests : IDisposable
{
    readonly FakeEventStream _stream = new();
    readonly GameClient _client;
    readonly GameServerConnection _connection;
    readonly ServerPushService _push;
    readonly List<PushMessage> _messages = new();
    /// <summary>
    /// Holds the thread each message was raised on, entry for entry with _messages, so a test can
    /// prove that handlers run on the thread that steps the client.
    /// </summary>
    readonly List<int> _threads = new();
    int _registrations;

    public PushStreamTests()
    {
        _client = new GameClient(new ClientOptions { Seed = 1 });
        _client.Prefs.SetString(PreferenceKeys.Username, "ALICE");
        _connection = GameServerConnection.Attach(_client, ClientRig.Root, new FakeGameServer());
        _connection.Session.Save("token-one");
        _push = new ServerPushService(_client, _connection, _stream);
        _push.MessageReceived += (_, m) =>
        {
            _messages.Add(m);
            _threads.Add(Environment.CurrentManagedThreadId);
        };
        _push.TokenReceived += (_, _) => _registrations++;
    }

    public void Dispose()
    {
        _push.Dispose();
        _connection.Dispose();
    }

    (HttpRequestMessage Request, FakeEventStream.Feed Body) Open()
    {
        var next = _stream.NextAsync();
        // Gives the service up to 500 frames of 0.02 s, which is 10 s of game time. The sleep lets
        // work on other threads go on between frames.
        for (int i = 0; i < 500 && !next.IsCompleted; i++)
        {
            _client.Step(0.02f);
            Thread.Sleep(1);
        }
        // Unwrapping through the awaiter throws a failure as it is, without an AggregateException
        // around it.
        return next.GetAwaiter().GetResult();
    }

    void Until(Func<bool> done) => Stepping.StepUntil(_client, done, 500);

    [Fact]
    public void The_stream_is_asked_for_with_the_session_and_its_events_arrive_in_the_frame_in_order()
    {
        var (request, body) = Open();
        Assert.Equal(HttpMethod.Get, request.Method);
        Assert.Equal(ClientRig.Root + "push?username=ALICE", request.RequestUri!.ToString());
        Assert.Equal("Bearer token-one", request.Headers.Authorization!.ToString());

        body.Write("retry: 5000\nevent: ready\ndata: {}\n\n");
        body.Write(": keep-alive\n\n");
        body.Write("id: 7\nevent: message\ndata: {\"id\":7,\"text\":\"Double coins tonight!\",\"scene\":\"LobbyV2\"}\n\n");
        // One character over the limit. The two events after it must still arrive, so an oversized
        // event is skipped without ending the stream.
        body.Write("event: message\ndata: " + new string('x', ServerPushService.MaxEventData + 1) + "\n\n");
        // This data is not JSON, so the whole text is expected as the message, with LobbyV2 as its
        // scene and no id.
        body.Write("event: message\ndata: Server restarts in 5 minutes\n\n");
        body.Write("event: message\ndata: {\"text\":\"Other lobby\",\"scene\":\"Lobby\"}\n\n");
        // Six writes give three messages: the ready event, the keep-alive comment and the
        // oversized event add none.
        Until(() => _messages.Count == 3);

        Assert.Equal(1, _registrations);
        Assert.Equal(new[]
        {
            new PushMessage("Double coins tonight!", "LobbyV2", "7"),
            new PushMessage("Server restarts in 5 minutes", "LobbyV2"),
            new PushMessage("Other lobby", "Lobby"),
        }, _messages);
        Assert.All(_threads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
    }

    [Theory]
    [InlineData(HttpStatusCode.Unauthorized)]
    [InlineData(HttpStatusCode.NotFound)]
    public void A_refused_stream_is_not_asked_for_again_until_the_session_changes(HttpStatusCode status)
    {
        _stream.Status = status;
        Open();
        // These frames give the client time to take in the refusal and, if it were going to, to
        // ask again.
        for (int i = 0; i < 50; i++) _client.Step(0.02f);
        Assert.False(_stream.TryNext(out _), "the refused stream was asked for again with the same session");
        Assert.DoesNotContain(_client.Log.Errors, e => e.Contains("push", StringComparison.OrdinalIgnoreCase));

        // The status changes before the token, so the request that the new session sets off is
        // accepted.
        _stream.Status = HttpStatusCode.OK;
        _connection.Session.Save("token-two");
        Assert.Equal("Bearer token-two", Open().Request.Headers.Authorization!.ToString());
    }

    [Fact]
    public void A_dropped_stream_opens_again_after_the_servers_retry_time_and_an_ended_one_does_not()
    {
        var (_, first) = Open();
        // In an event stream the retry field is in milliseconds, so the client has to wait only 20
        // ms before it opens the stream again.
        first.Write("retry: 20\nevent: ready\ndata: {}\n\n");
        first.End();
        var (_, second) = Open();
        second.Write("event: end\ndata: {}\n\n");
        // Once the client has let go of the body, the end event has been handled and the wait for
        // an unwanted request can start.
        Until(() => second.ClientGone);
        // Fifty sleeps of at least 1 ms outlast the 20 ms retry time, so a client that still meant
        // to reconnect would have done so by the end.
        for (int i = 0; i < 50; i++)
        {
            _client.Step(0.02f);
            Thread.Sleep(1);
        }
        Assert.False(_stream.TryNext(out _), "the stream was opened again after the session's end");
    }

    [Fact]
    public void A_line_longer_than_any_event_drops_the_stream_and_it_opens_again()
    {
        var (_, first) = Open();
        first.Write("retry: 20\nevent: ready\ndata: {}\n\n");
        // 1,048,576 characters with no line break after them: the line never ends, so only its
        // length can make the client give up.
        first.Write("event: message\ndata: " + new string('x', 1 << 20));
        var (_, second) = Open();
        second.Write("event: message\ndata: after the drop\n\n");
        Until(() => _messages.Count == 1);
        Assert.Equal("after the drop", _messages[0].Text);
        Assert.True(first.ClientGone);
    }

    [Fact]
    public void Forgetting_the_session_closes_the_stream()
    {
        var (_, body) = Open();
        body.Write("event: ready\ndata: {}\n\n");
        // The registration shows that the ready event was read, so the stream is live when the
        // session is forgotten.
        Until(() => _registrations == 1);
        _connection.ForgetSession();
        Until(() => body.ClientGone);
        Assert.False(_push.Streaming);
    }
}
