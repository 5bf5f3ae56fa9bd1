using Microsoft.AspNetCore.Http.Features;
using Stormdrop.GameServer.Accounts;
using Stormdrop.GameServer.Catalogue;
using Stormdrop.GameServer.Data;
using Stormdrop.GameServer.Security;
using Stormdrop.Shared;

namespace Stormdrop.GameServer.Endpoints;

/// <summary>Binds the endpoint files under /lumbrix/ to the endpoints of each area.</summary>
static class LumbrixRoutes
{
    /// <summary>
    /// Must end in a slash, because file names are appended as they are: "/lumbrix/" +
    /// "signin.php".
    /// </summary>
    public const string Root = "/lumbrix/";

    /// <summary>Our own endpoints beside the protocol's files.</summary>
    public const string SignOut = EndpointNames.SignOut;
    public const string ChangePassword = EndpointNames.ChangePassword;

    /// <summary>Maps every endpoint file; the ones behind a session are checked against <paramref name="sessions"/> first.</summary>
    public static void Map(
        WebApplication app, SessionStore sessions, GameServerOptions options, AccountEndpoints accounts, ProfileEndpoints profile,
        EconomyEndpoints economy, MatchEndpoints matches, MatchRecordEndpoint records, RoomTicketEndpoint tickets, RoomServerEndpoint roomServers)
    {
        var time = options.Time;
        var lifetimeMs = (long)options.TokenLifetime.TotalMilliseconds;
        Open(app, EndpointNames.SignIn, accounts.SignInAsync);
        Open(app, EndpointNames.SignUp, accounts.SignUpAsync);
        Open(app, EndpointNames.ResetPassword, accounts.RequestPasswordResetAsync);
        Open(app, EndpointNames.GetItemShopItems, economy.GetShopOffersAsync);
        Open(app, MatchRecordEndpoint.File, records.ReceiveAsync);
        Open(app, RoomServerEndpoint.File, roomServers.RenewAsync);

        // The profile is read with the session check, in one statement.
        Authorised(app, time, EndpointNames.GetPlayerInfo, (key, hash, now) => sessions.FindProfileAsync(key, hash, now, lifetimeMs), profile.GetPlayerInfoAsync);
        Authorised(app, sessions, time, lifetimeMs, EndpointNames.GetLives, profile.GetLivesAsync);
        Authorised(app, sessions, time, lifetimeMs, EndpointNames.SetLives, matches.UseLifeAsync);
        Authorised(app, sessions, time, lifetimeMs, EndpointNames.AddLife, economy.AddLifeAsync);
        Authorised(app, sessions, time, lifetimeMs, EndpointNames.AddIap, economy.AddCoinsAsync);
        Authorised(app, sessions, time, lifetimeMs, EndpointNames.PurchaseItem, economy.PurchaseAsync);
        Authorised(app, sessions, time, lifetimeMs, EndpointNames.SetBody, (f, a) => profile.EquipAsync(f, a, ItemType.Body));
        Authorised(app, sessions, time, lifetimeMs, EndpointNames.SetMisc, (f, a) => profile.EquipAsync(f, a, ItemType.Misc));
        Authorised(app, sessions, time, lifetimeMs, EndpointNames.SetParachute, (f, a) => profile.EquipAsync(f, a, ItemType.Parachute));
        Authorised(app, sessions, time, lifetimeMs, EndpointNames.SetEmote, (f, a) => profile.EquipAsync(f, a, ItemType.Emote));
        Authorised(app, sessions, time, lifetimeMs, EndpointNames.AddItemFromKestraBox, economy.AddKestraRewardAsync);
        Authorised(app, sessions, time, lifetimeMs, EndpointNames.UpdateAfterGame, matches.UpdateAfterGameAsync);
        Authorised(app, sessions, time, lifetimeMs, EndpointNames.UpdatePlayerKestraBoxes, matches.AddKestraBoxAsync);
        Authorised(app, sessions, time, lifetimeMs, SignOut, accounts.SignOutAsync);
        Authorised(app, sessions, time, lifetimeMs, ChangePassword, accounts.ChangePasswordAsync);
        Authorised(app, sessions, time, lifetimeMs, RoomTicketEndpoint.File, tickets.IssueAsync);

        // A constant answer that touches neither forms nor the database, to measure the bare HTTP cost.
        app.MapPost(Root + "ping", () => Results.Text("ok", "text/plain; charset=utf-8"));
    }

    /// <summary>
    /// For routes without a session: the handler gets the form alone and must do its own checks and
    /// rate limiting.
    /// </summary>
    static void Open(WebApplication app, string file, Func<FormFields, Task<Answer>> handler) =>
        app.MapPost(Root + file, async (HttpContext context) =>
        {
            var form = await ReadFormAsync(context);
            await WriteAsync(context, form is null ? Answer.Invalid("bad request") : await handler(form));
        });

    static void Authorised(
        WebApplication app, SessionStore sessions, TimeProvider time, long lifetimeMs, string file, Func<FormFields, AccountRow, Task<Answer>> handler) =>
        Authorised(app, time, file, (key, hash, now) => sessions.FindAccountAsync(key, hash, now, lifetimeMs), handler);

    /// <param name="find">The account (and what else the endpoint reads with it) by name key, token hash and time, if the session is live.</param>
    static void Authorised<T>(
        WebApplication app, TimeProvider time, string file, Func<string, string, long, Task<T?>> find, Func<FormFields, T, Task<Answer>> handler)
        where T : class =>
        app.MapPost(Root + file, async (HttpContext context) =>
        {
            var form = await ReadFormAsync(context);
            if (form is null)
            {
                await WriteAsync(context, Answer.Invalid("bad request"));
                return;
            }

            var name = form.Text("username");
            var token = SessionTokens.FromAuthorization(context.Request.Headers.Authorization);
            // A name that is missing or sent twice, or an absent token, skips the lookup and gets
            // the same 401 as a session that was not found. The store is given the token's hash,
            // not the token.
            var account = name is null || token is null
                ? null
                : await find(AccountNames.KeyOf(name), SessionTokens.HashOf(token), time.GetUtcNow().ToUnixTimeMilliseconds());
            await WriteAsync(context, account is null ? Answer.Unauthorized : await handler(form, account));
        });

    static async Task<FormFields?> ReadFormAsync(HttpContext context)
    {
        // Reading a form from another content type throws InvalidOperationException, which the
        // filter below does not catch; this check turns that case into a 400.
        if (!context.Request.HasFormContentType)
        {
            return null;
        }

        try
        {
            return new FormFields(
                await context.Request.ReadFormAsync(context.RequestAborted), context.Request.Headers, context.Connection.RemoteIpAddress?.ToString());
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            // Covers a broken body and a form beyond the limits of LimitForms. A cancelled read is
            // not in the filter and propagates.
            return null;
        }
    }

    static Task WriteAsync(HttpContext context, Answer answer)
    {
        // Status and headers have to be set before the body is written, since they can't change
        // once the response has started.
        context.Response.StatusCode = answer.Status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        if (answer.RetryAfter is { } wait)
        {
            // Whole seconds, rounded up and at least 1, so that a client is not told to return too
            // early: 0.2 s gives 1, 2.1 s gives 3.
            context.Response.Headers.RetryAfter = ((int)Math.Ceiling(Math.Max(1, wait.TotalSeconds))).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (answer.SessionToken is not null)
        {
            context.Response.Headers[SessionTokens.Header] = answer.SessionToken;
            // Keeps caches from storing a response that carries a session token.
            context.Response.Headers.CacheControl = "no-store";
        }

        return context.Response.WriteAsync(answer.Text);
    }

    /// <summary>Small forms only: no endpoint takes more than a few short fields.</summary>
    public static void LimitForms(FormOptions forms)
    {
        // Exceeding a limit makes the form read fail, so the client sees a 400; an endpoint
        // needing a 17th value or one longer than 1024 characters needs these raised first.
        forms.ValueCountLimit = 16;
        forms.KeyLengthLimit = 64;
        forms.ValueLengthLimit = 1024;
        forms.MultipartBodyLengthLimit = 16 * 1024;
    }
}
