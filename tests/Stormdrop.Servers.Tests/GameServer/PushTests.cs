using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Stormdrop.GameServer;

namespace Stormdrop.Servers.Tests.GameServer;

/// <summary>Operator messages reach signed-in clients over the server-sent-events stream.</summary>
public sealed class PushTests
{
    /// <summary>
    /// A constant, so that the InlineData attributes can use it. It has to be long enough for the
    /// server to accept, since a key like "short" stops the start.
    /// </summary>
    const string OperatorKey = "operator-key-for-the-tests";

    [Fact]
    public async Task An_operator_message_reaches_the_named_account_only_and_a_broadcast_reaches_all()
    {
        await using var server = await TestServer.StartAsync(configure: o => o with { OperatorKey = OperatorKey });
        var alice = await server.SignUpAsync("ALICE");
        var bob = await server.SignUpAsync("BOB");
        await using var aliceStream = await EventStream.OpenAsync(alice);
        await using var bobStream = await EventStream.OpenAsync(bob);
        Assert.Equal("ready", (await aliceStream.NextAsync()).Event);
        Assert.Equal("ready", (await bobStream.NextAsync()).Event);

        var sent = await SendAsync(server, OperatorKey, ("username", "ALICE"), ("text", "Double coins tonight!"));
        var message = await aliceStream.NextAsync();
        var broadcast = await SendAsync(server, OperatorKey, ("text", "Server restarts in 5 minutes"), ("scene", "LobbyV2"));

        Assert.Equal((HttpStatusCode.OK, "delivered 1"), (sent.Status, sent.Text));
        Assert.Equal("message", message.Event);
        using (var data = JsonDocument.Parse(message.Data))
        {
            Assert.Equal("Double coins tonight!", data.RootElement.GetProperty("text").GetString());
            Assert.Equal("LobbyV2", data.RootElement.GetProperty("scene").GetString());
            Assert.Equal(message.Id, data.RootElement.GetProperty("id").GetInt64().ToString());
        }

        Assert.Equal("delivered 2", broadcast.Text);
        Assert.Contains("Server restarts", (await bobStream.NextAsync()).Data);   // Bob's first message is the broadcast
        Assert.Contains("Server restarts", (await aliceStream.NextAsync()).Data);
    }

    [Fact]
    public async Task Sign_out_ends_the_stream()
    {
        await using var server = await TestServer.StartAsync(configure: o => o with { OperatorKey = OperatorKey });
        var alice = await server.SignUpAsync("ALICE");
        await using var stream = await EventStream.OpenAsync(alice);
        // Takes "ready" off the stream, so that the next event read is the one the sign-out
        // causes.
        await stream.NextAsync();

        await alice.PostAsync("signout");

        Assert.Equal("end", (await stream.NextAsync()).Event);
        // The post still succeeds, but the ended stream no longer counts as a receiver, even
        // though the client has not disposed its side yet.
        Assert.Equal("delivered 0", (await SendAsync(server, OperatorKey, ("text", "anyone?"))).Text);
    }

    /// <summary>
    /// The ways a request can fail to prove its account. NoName sends Alice's valid token but
    /// leaves the username out of the query.
    /// </summary>
    public enum StreamFault { NoToken, WrongToken, OtherAccountsToken, NoName }

    [Theory]
    [InlineData(StreamFault.NoToken)]
    [InlineData(StreamFault.WrongToken)]
    [InlineData(StreamFault.OtherAccountsToken)]
    [InlineData(StreamFault.NoName)]
    public async Task No_stream_without_the_accounts_own_token(StreamFault fault)
    {
        await using var server = await TestServer.StartAsync(configure: o => o with { OperatorKey = OperatorKey });
        var alice = await server.SignUpAsync("ALICE");
        var bob = await server.SignUpAsync("BOB");
        using var request = new HttpRequestMessage(HttpMethod.Get, fault == StreamFault.NoName ? "push" : "push?username=ALICE");
        // The wrong token keeps its length and differs in the first character alone: "abc" becomes
        // "xbc", and "xbc" becomes "ybc", so it can never equal the real one.
        var token = fault switch
        {
            StreamFault.NoToken => null,
            StreamFault.WrongToken => (alice.Token[0] == 'x' ? "y" : "x") + alice.Token[1..],
            StreamFault.OtherAccountsToken => bob.Token,
            _ => alice.Token,
        };
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        // Returns as soon as the headers are in. If a stream were opened after all, waiting for
        // its whole body would hang, where this fails at once on the status.
        using var response = await server.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Equal("unauthorized", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData(null, "wrong key, long enough", HttpStatusCode.NotFound)]   // no key set: no operator endpoint at all
    [InlineData(OperatorKey, "wrong key, long enough", HttpStatusCode.Unauthorized)]
    [InlineData(OperatorKey, "", HttpStatusCode.Unauthorized)]
    [InlineData(OperatorKey, OperatorKey, HttpStatusCode.OK)]
    public async Task The_operator_endpoint_needs_the_configured_key(string? configured, string sent, HttpStatusCode status)
    {
        await using var server = await TestServer.StartAsync(configure: o => o with { OperatorKey = configured });

        // For an empty key SendAsync leaves the header out, so that case tests a missing key, not
        // an empty header.
        var reply = await SendAsync(server, sent, ("text", "hello"));

        Assert.Equal(status, reply.Status);
    }

    [Fact]
    public async Task A_short_operator_key_is_refused_at_start()
    {
        // The refusal has to come out of StartAsync itself, before any request could be answered.
        await Assert.ThrowsAsync<ArgumentException>(() => TestServer.StartAsync(configure: o => o with { OperatorKey = "short" }));
    }

    [Fact]
    public async Task A_message_and_a_sign_out_on_one_instance_reach_the_stream_on_another()
    {
        if (TestServer.PostgresServer is null)
        {
            return;   // instances share push through PostgreSQL's LISTEN/NOTIFY; CI runs this on PostgreSQL
        }

        await using var a = await TestServer.StartAsync(configure: o => o with { OperatorKey = OperatorKey });
        await using var b = await TestServer.StartAsync(configure: o => o with { OperatorKey = OperatorKey }, sameDatabaseAs: a);
        var onA = await a.SignUpAsync("ALICE");
        var onB = onA with { Server = b };
        await using var stream = await EventStream.OpenAsync(onB);
        Assert.Equal("ready", (await stream.NextAsync()).Event);

        var sent = await SendAsync(a, OperatorKey, ("username", "ALICE"), ("text", "Sent through A"));
        var message = await stream.NextAsync();
        await onA.PostAsync("signout");
        var end = await stream.NextAsync();

        Assert.Equal("delivered 0", sent.Text);   // the count is of the sending server's own streams
        Assert.Equal("message", message.Event);
        Assert.Contains("Sent through A", message.Data);
        Assert.Equal("end", end.Event);
    }

    /// <summary>
    /// Posts a form with no bearer token, so the key header is the sole credential. A username
    /// field names one receiver; without it the message is a broadcast.
    /// </summary>
    static Task<Reply> SendAsync(TestServer server, string key, params (string Name, string Value)[] fields) =>
        server.PostWithHeadersAsync("operator/push", null, key.Length > 0 ? [("X-Operator-Key", key)] : [], fields);

    /// <summary>A client's open stream, read one event at a time.</summary>
    sealed class EventStream : IAsyncDisposable
    {
        /// <summary>
        /// Kept beside the reader because this object holds the connection, and both are released
        /// together in DisposeAsync.
        /// </summary>
        readonly HttpResponseMessage response;
        readonly StreamReader reader;

        /// <summary>
        /// Private, so that a stream can be had only through OpenAsync, after the status and
        /// content type have been checked.
        /// </summary>
        EventStream(HttpResponseMessage response, StreamReader reader)
        {
            this.response = response;
            this.reader = reader;
        }

        public static async Task<EventStream> OpenAsync(Player player)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "push?username=" + player.Name);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
            // An event stream's body does not end while it is open, so the call must return after
            // the headers. The response is not in a using, because the EventStream takes it over.
            var response = await player.Server.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
            return new EventStream(response, new StreamReader(await response.Content.ReadAsStreamAsync()));
        }

        /// <summary>The next event (comments skipped), waiting at most ten seconds.</summary>
        public async Task<(string Event, string Data, string? Id)> NextAsync()
        {
            // One timeout covers the whole call and not each line, so a stream that sends nothing
            // but comments is still cancelled after ten seconds.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            string? name = null, data = null, id = null;
            while (true)
            {
                // A null line means the stream has closed. Throwing makes the test fail at once
                // instead of looping on.
                var line = await reader.ReadLineAsync(timeout.Token) ?? throw new EndOfStreamException();
                // A blank line ends an event, but counts only once a name has been read, so the
                // blank line after a comment is passed over. "event: end" and a blank line give
                // ("end", "", null).
                if (line.Length == 0 && name is not null)
                {
                    return (name, data ?? "", id);
                }

                // The prefixes include the space: "event: " has 7 characters, so "event: ready"
                // gives "ready". Lines with no known prefix, such as comments, are ignored, and a
                // second data line would replace the first.
                if (line.StartsWith("event: ", StringComparison.Ordinal)) name = line[7..];
                else if (line.StartsWith("data: ", StringComparison.Ordinal)) data = line[6..];
                else if (line.StartsWith("id: ", StringComparison.Ordinal)) id = line[4..];
            }
        }

        public ValueTask DisposeAsync()
        {
            reader.Dispose();
            response.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
