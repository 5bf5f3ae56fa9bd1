using System.Text.Json;
using Npgsql;
using Stormdrop.GameServer.Data;

namespace Stormdrop.GameServer.Push;

/// <summary>
/// Carries push messages and stream ends between the game servers of one PostgreSQL database, with LISTEN/NOTIFY on
/// one channel: each server sends what it delivers to its own streams as a notification, and hands the notifications
/// of the others to its <see cref="PushHub"/>. The listening connection is its own (outside the pool); when it breaks
/// the server says so in its log, and streams miss what the others send until it is back (they stay open, and a
/// client's next request still meets its session's true state, kept in the database).
/// </summary>
sealed class PushRelay : IAsyncDisposable
{
    public const string Channel = "stormdrop_push";
    static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(2);
    readonly GameDatabase database;
    readonly string listenConnectionString;
    readonly PushHub hub;
    readonly ILogger log;
    readonly string origin = Guid.NewGuid().ToString("N");
    readonly CancellationTokenSource stop = new();
    Task? loop;

    PushRelay(GameDatabase database, string connectionString, PushHub hub, ILogger log)
    {
        this.database = database;
        listenConnectionString = new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false, KeepAlive = 30 }.ConnectionString;
        this.hub = hub;
        this.log = log;
    }

    /// <summary>Starts listening (the first LISTEN is in place when this returns) and joins the relay to the hub.</summary>
    public static async Task<PushRelay> StartAsync(GameDatabase database, string connectionString, PushHub hub, ILogger log, CancellationToken ct)
    {
        var relay = new PushRelay(database, connectionString, hub, log);
        var first = await relay.ListenAsync(ct);
        relay.loop = Task.Run(() => relay.RunAsync(first), CancellationToken.None); // the loop outlives the start's token
        hub.Relay = relay;
        return relay;
    }

    public Task PublishMessageAsync(long? accountId, PushMessage message) =>
        PublishAsync(json =>
        {
            json.WriteString("k", "message");
            WriteAccount(json, accountId);
            json.WriteNumber("i", message.Id);
            json.WriteString("t", message.Text);
            json.WriteString("c", message.Scene);
        });

    public Task PublishEndAsync(long accountId, string? sessionHash) =>
        PublishAsync(json =>
        {
            json.WriteString("k", "end");
            WriteAccount(json, accountId);
            json.WriteString("s", sessionHash);
        });

    static void WriteAccount(Utf8JsonWriter json, long? accountId)
    {
        if (accountId is { } id)
        {
            json.WriteNumber("a", id);
        }
        else
        {
            json.WriteNull("a");
        }
    }

    async Task PublishAsync(Action<Utf8JsonWriter> body)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("o", origin);
            body(json);
            json.WriteEndObject();
        }

        var payload = System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
        try
        {
            await using var connection = await database.OpenAsync(stop.Token);
            await using var notify = GameDatabase.Command(connection, null, "SELECT pg_notify(@channel, @payload)", ("@channel", Channel), ("@payload", payload));
            await notify.ExecuteNonQueryAsync(stop.Token);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or OperationCanceledException)
        {
            // This server's own streams already have it; the others miss it, and the log says so.
            log.LogWarning(e, "A push notice could not reach the other game servers");
        }
    }

    async Task<NpgsqlConnection> ListenAsync(CancellationToken ct)
    {
        var connection = new NpgsqlConnection(listenConnectionString);
        try
        {
            await connection.OpenAsync(ct);
            connection.Notification += (_, e) => Receive(e.Payload);
            await using var listen = new NpgsqlCommand($"LISTEN {Channel}", connection);
            await listen.ExecuteNonQueryAsync(ct);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    async Task RunAsync(NpgsqlConnection connection)
    {
        var token = stop.Token;
        while (true)
        {
            try
            {
                await using (connection)
                {
                    while (true)
                    {
                        await connection.WaitAsync(token);
                    }
                }
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                log.LogWarning(e, "The push relay lost its database connection: messages and sign-outs from the other game servers do not reach this server's streams until it is back");
            }

            while (true)
            {
                try
                {
                    await Task.Delay(RetryAfter, token);
                    connection = await ListenAsync(token);
                    log.LogInformation("The push relay listens again");
                    break;
                }
                catch (OperationCanceledException) when (token.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception e) when (e is NpgsqlException or System.Net.Sockets.SocketException or TimeoutException)
                {
                    // Still unreachable; try again after the pause.
                }
            }
        }
    }

    void Receive(string payload)
    {
        try
        {
            using var document = JsonDocument.Parse(payload);
            var root = document.RootElement;
            if (root.GetProperty("o").GetString() == origin)
            {
                return;
            }

            long? accountId = root.GetProperty("a").ValueKind == JsonValueKind.Null ? null : root.GetProperty("a").GetInt64();
            switch (root.GetProperty("k").GetString())
            {
                case "message":
                    hub.Deliver(accountId, new PushMessage(root.GetProperty("i").GetInt64(), root.GetProperty("t").GetString() ?? "", root.GetProperty("c").GetString() ?? ""));
                    break;
                case "end" when accountId is { } id:
                    hub.EndHere(id, root.GetProperty("s").GetString());
                    break;
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            log.LogWarning("A push notice on {Channel} was not understood and is ignored", Channel);
        }
    }

    public async ValueTask DisposeAsync()
    {
        hub.Relay = null;
        await stop.CancelAsync();
        if (loop is not null)
        {
            await loop;
        }

        stop.Dispose();
    }
}
