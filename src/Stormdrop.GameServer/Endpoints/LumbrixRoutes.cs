using Microsoft.AspNetCore.Http.Features;
using Stormdrop.GameServer.Accounts;
using Stormdrop.GameServer.Catalogue;
using Stormdrop.GameServer.Data;
using Stormdrop.GameServer.Security;

namespace Stormdrop.GameServer.Endpoints;

/// <summary>Binds the endpoint files under /lumbrix/ to <see cref="GameEndpoints"/>.</summary>
static class LumbrixRoutes
{
    public const string Root = "/lumbrix/";

    /// <summary>Our own endpoints beside the protocol's files.</summary>
    public const string SignOut = "signout";
    public const string ChangePassword = "changepassword";

    public static void Map(WebApplication app, GameEndpoints game, GameStore store, RoomDirectory rooms, GameServerOptions options)
    {
        var time = options.Time;
        var lifetimeMs = (long)options.TokenLifetime.TotalMilliseconds;
        Open(app, "signin.php", game.SignInAsync);
        Open(app, "signup.php", game.SignUpAsync);
        Open(app, "findphpini.php", game.RequestPasswordResetAsync);
        Open(app, "getitemshopitems.php", game.GetShopOffersAsync);
        Open(app, MatchRecordEndpoint.File, new MatchRecordEndpoint(store, options).ReceiveAsync);
        Open(app, RoomServerEndpoint.File, new RoomServerEndpoint(rooms, options).RenewAsync);

        // The profile is read with the session check, in one statement.
        Authorised(app, time, "getplayerinfo.php", (key, hash, now) => store.FindProfileBySessionAsync(key, hash, now, lifetimeMs), game.GetPlayerInfoAsync);
        Authorised(app, store, time, lifetimeMs, "getlives.php", game.GetLivesAsync);
        Authorised(app, store, time, lifetimeMs, "setlives.php", game.UseLifeAsync);
        Authorised(app, store, time, lifetimeMs, "addlife.php", game.AddLifeAsync);
        Authorised(app, store, time, lifetimeMs, "addiap.php", game.AddCoinsAsync);
        Authorised(app, store, time, lifetimeMs, "purchaseitem.php", game.PurchaseAsync);
        Authorised(app, store, time, lifetimeMs, "setbody.php", (f, a) => game.EquipAsync(f, a, ItemKind.Body));
        Authorised(app, store, time, lifetimeMs, "setmisc.php", (f, a) => game.EquipAsync(f, a, ItemKind.Misc));
        Authorised(app, store, time, lifetimeMs, "setparachute.php", (f, a) => game.EquipAsync(f, a, ItemKind.Parachute));
        Authorised(app, store, time, lifetimeMs, "setemote.php", (f, a) => game.EquipAsync(f, a, ItemKind.Emote));
        Authorised(app, store, time, lifetimeMs, "additemfromkestrabox.php", game.AddKestraRewardAsync);
        Authorised(app, store, time, lifetimeMs, "updateaftergame.php", game.UpdateAfterGameAsync);
        Authorised(app, store, time, lifetimeMs, "updateplayerkestraboxes.php", game.AddKestraBoxAsync);
        Authorised(app, store, time, lifetimeMs, SignOut, game.SignOutAsync);
        Authorised(app, store, time, lifetimeMs, ChangePassword, game.ChangePasswordAsync);
        Authorised(app, store, time, lifetimeMs, RoomTicketEndpoint.File, new RoomTicketEndpoint(options, rooms).IssueAsync);

        // A constant answer that touches neither forms nor the database, to measure the bare HTTP cost.
        app.MapPost(Root + "ping", () => Results.Text("ok", "text/plain; charset=utf-8"));
    }

    static void Open(WebApplication app, string file, Func<FormFields, Task<Answer>> handler) =>
        app.MapPost(Root + file, async (HttpContext context) =>
        {
            var form = await ReadFormAsync(context);
            await WriteAsync(context, form is null ? Answer.Invalid("bad request") : await handler(form));
        });

    static void Authorised(
        WebApplication app, GameStore store, TimeProvider time, long lifetimeMs, string file, Func<FormFields, AccountRow, Task<Answer>> handler) =>
        Authorised(app, time, file, (key, hash, now) => store.FindBySessionAsync(key, hash, now, lifetimeMs), handler);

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
            var account = name is null || token is null
                ? null
                : await find(AccountNames.KeyOf(name), SessionTokens.HashOf(token), time.GetUtcNow().ToUnixTimeMilliseconds());
            await WriteAsync(context, account is null ? Answer.Unauthorized : await handler(form, account));
        });

    static async Task<FormFields?> ReadFormAsync(HttpContext context)
    {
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
            return null;
        }
    }

    static Task WriteAsync(HttpContext context, Answer answer)
    {
        context.Response.StatusCode = answer.Status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        if (answer.RetryAfter is { } wait)
        {
            context.Response.Headers.RetryAfter = ((int)Math.Ceiling(Math.Max(1, wait.TotalSeconds))).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (answer.SessionToken is not null)
        {
            context.Response.Headers[SessionTokens.Header] = answer.SessionToken;
            context.Response.Headers.CacheControl = "no-store";
        }

        return context.Response.WriteAsync(answer.Text);
    }

    /// <summary>Small forms only: no endpoint takes more than a few short fields.</summary>
    public static void LimitForms(FormOptions forms)
    {
        forms.ValueCountLimit = 16;
        forms.KeyLengthLimit = 64;
        forms.ValueLengthLimit = 1024;
        forms.MultipartBodyLengthLimit = 16 * 1024;
    }
}
