using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Stormdrop.GameServer.Accounts;
using Stormdrop.GameServer.Data;
using Stormdrop.GameServer.Endpoints;
using Stormdrop.GameServer.Security;
using Stormdrop.Shared;

namespace Stormdrop.GameServer.Push;

/// <summary>
/// The message stream of signed-in clients (server-sent events, <c>GET lumbrix/push?username=NAME</c> with the
/// session token as "Authorization: Bearer") and the operator's sending endpoint (<c>POST lumbrix/operator/push</c>,
/// header "X-Operator-Key"), mapped only when an operator key is set. The server's README describes the format.
/// </summary>
static class PushRoutes
{
    public const string Stream = EndpointNames.PushStream;
    public const string Operator = "operator/push";
    public const string OperatorKeyHeader = "X-Operator-Key";
    public const string DefaultScene = "LobbyV2";
    public const int MaxTextLength = 500;
    static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);

    public static void Map(WebApplication app, PushHub hub, AccountStore accounts, SessionStore sessions, GameServerOptions options)
    {
        var stopping = app.Lifetime.ApplicationStopping;
        app.MapGet(LumbrixRoutes.Root + Stream, async (HttpContext context) =>
        {
            var name = context.Request.Query["username"];
            var token = SessionTokens.FromAuthorization(context.Request.Headers.Authorization);
            var now = options.Time.GetUtcNow().ToUnixTimeMilliseconds();
            var account = name.Count != 1 || string.IsNullOrEmpty(name[0]) || token is null
                ? null
                : await sessions.FindAccountAsync(AccountNames.KeyOf(name[0]!), SessionTokens.HashOf(token), now,
                    (long)options.TokenLifetime.TotalMilliseconds);
            if (account is null)
            {
                await Text(context, StatusCodes.Status401Unauthorized, "unauthorized");
                return;
            }

            using var stream = hub.Open(account.Id, SessionTokens.HashOf(token!));
            if (stream is null)
            {
                context.Response.Headers.RetryAfter = "30";
                await Text(context, StatusCodes.Status429TooManyRequests, "too many streams");
                return;
            }

            using var ended = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
            // Every keep-alive also asks the database whether the session still holds, so a stream whose sign-out
            // another server's notice did not carry here (its relay was down) still ends within one interval.
            var sessionHash = SessionTokens.HashOf(token!);
            await ServeAsync(context, stream, SessionCheck(sessions, sessionHash, options.Time), ended.Token);
        });

        if (string.IsNullOrEmpty(options.OperatorKey))
        {
            return;
        }

        var key = SHA256.HashData(Encoding.UTF8.GetBytes(options.OperatorKey));
        app.MapPost(LumbrixRoutes.Root + Operator, async (HttpContext context) =>
        {
            var sent = context.Request.Headers[OperatorKeyHeader];
            if (sent.Count != 1 || !CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(sent[0] ?? "")), key))
            {
                await Text(context, StatusCodes.Status401Unauthorized, "unauthorized");
                return;
            }

            var form = context.Request.HasFormContentType ? await context.Request.ReadFormAsync(context.RequestAborted) : null;
            var text = form is not null && form.TryGetValue("text", out var t) && t.Count == 1 ? t[0] : null;
            var scene = form is not null && form.TryGetValue("scene", out var sc) && sc.Count == 1 && !string.IsNullOrEmpty(sc[0]) ? sc[0]! : DefaultScene;
            var user = form is not null && form.TryGetValue("username", out var u) && u.Count == 1 ? u[0] : null;
            if (string.IsNullOrWhiteSpace(text) || text.Length > MaxTextLength || scene.Length > 64)
            {
                await Text(context, StatusCodes.Status400BadRequest, "invalid request");
                return;
            }

            long? accountId = null;
            if (!string.IsNullOrEmpty(user))
            {
                var credentials = await accounts.FindCredentialsAsync(AccountNames.KeyOf(user));
                if (credentials is null)
                {
                    await Text(context, StatusCodes.Status404NotFound, "no such account");
                    return;
                }

                accountId = credentials.AccountId;
            }

            var delivered = await hub.SendAsync(accountId, text, scene);
            await Text(context, StatusCodes.Status200OK, "delivered " + delivered);
        });
    }

    static Func<Task<bool>> SessionCheck(SessionStore sessions, string sessionHash, TimeProvider time) =>
        () => sessions.HoldsAsync(sessionHash, time.GetUtcNow().ToUnixTimeMilliseconds());

    static async Task ServeAsync(HttpContext context, PushHub.Stream stream, Func<Task<bool>> stillValid, CancellationToken ended)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "text/event-stream; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpResponseBodyFeature>()?.DisableBuffering();
        var body = context.Response.Body;
        try
        {
            await WriteAsync(body, "retry: 5000\nevent: ready\ndata: {}\n\n", ended);
            var reader = stream.Queue.Reader;
            while (!ended.IsCancellationRequested)
            {
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(ended);
                wait.CancelAfter(KeepAlive);
                bool more;
                try
                {
                    more = await reader.WaitToReadAsync(wait.Token);
                }
                catch (OperationCanceledException) when (!ended.IsCancellationRequested)
                {
                    if (!await stillValid())
                    {
                        await WriteAsync(body, "event: end\ndata: {}\n\n", ended);
                        return;
                    }

                    await WriteAsync(body, ": keep-alive\n\n", ended);
                    continue;
                }

                if (!more)
                {
                    await WriteAsync(body, "event: end\ndata: {}\n\n", ended);
                    return;   // the session ended
                }

                while (reader.TryRead(out var message))
                {
                    string data = MessageJson(message);
                    await WriteAsync(body, $"id: {message.Id}\nevent: message\ndata: {data}\n\n", ended);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The client went away or the server is stopping.
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A message's event data: <c>{"id":…,"text":…,"scene":…}</c>.</summary>
    internal static string MessageJson(PushMessage message)
    {
        // The writer does not indent and escapes line breaks inside strings, so the JSON stays on
        // one line; a raw line break would cut the data field short.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("id", message.Id);
            json.WriteString("text", message.Text);
            json.WriteString("scene", message.Scene);
            json.WriteEndObject();
        }
        // Read after the using block, because disposing the writer flushes its last bytes into the
        // buffer.
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static async Task WriteAsync(System.IO.Stream body, string text, CancellationToken ct)
    {
        await body.WriteAsync(Encoding.UTF8.GetBytes(text), ct);
        // Without the flush, a short event could wait in the response until more data followed.
        await body.FlushAsync(ct);
    }

    static Task Text(HttpContext context, int status, string text)
    {
        // Status and content type are set first, as they are fixed once the body starts.
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(text);
    }
}
