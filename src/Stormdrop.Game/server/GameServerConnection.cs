using System.Globalization;
using System.Net.Http.Headers;
using Stormdrop.Engine;
using Stormdrop.Game.Cosmetics;
using Stormdrop.Game.Lobby;
using Stormdrop.Shared;

namespace Stormdrop.Game.Server;

/// <summary>
/// A client's link to the game server: the root URL, one HTTP client with a time limit, and the session
/// token issued at sign-in. Each operation builds one request with its form fields in the order the
/// server expects; run the returned call as a timed sequence (<see cref="ServerCall.Run"/> or
/// <see cref="ServerCall.Send"/>) and read its outcome when it is done.
/// </summary>
/// <remarks>
/// Requests that name the account send the preference "username" and the header "Authorization: Bearer"
/// with the session token. A 401 answer forgets the token, so the lobby has to sign in again.
/// Only answers with a 2xx status are read; anything else, like a transport error, is the call's failure.
/// </remarks>
public sealed class GameServerConnection : IDisposable
{
    public const string SessionHeader = RequestHeaders.SessionToken;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);
    const int MaxAnswerBytes = 64 * 1024;
    const int LoggedBodyLength = 200;

    readonly HttpClient _http;
    readonly IPreferences _prefs;

    /// <param name="client">The client whose log, preferences and profile folder the connection uses.</param>
    /// <param name="serverRootUrl">The server root; a root that breaks the rules of <see cref="ServerRoot"/> is logged and every request then fails at once.</param>
    /// <param name="handler">The HTTP transport; null for the ordinary one. Not disposed with the connection when given.</param>
    /// <param name="timeout">How long a request may take before it fails; 15 seconds by default.</param>
    public GameServerConnection(GameClient client, string serverRootUrl, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        Log = client.Log;
        _prefs = client.Prefs;
        Root = ServerRoot.Parse(serverRootUrl, out var problem);
        RootProblem = problem;
        if (Root is null) Log.Error($"The game-server root is refused ({problem}); no request will be sent.");

        // No redirects: a form post must not be turned into a GET or carried to another address.
        _http = handler is null
            ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false }, disposeHandler: true)
            : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = timeout ?? DefaultTimeout;
        _http.MaxResponseContentBufferSize = MaxAnswerBytes;
        Session = new SessionTokenStore(client.Options.ProfileFolder, Log.Error);
    }

    /// <summary>Makes a connection and gives it to the client, where behaviours find it with <c>Client.Services.Get&lt;GameServerConnection&gt;()</c>.</summary>
    public static GameServerConnection Attach(GameClient client, string serverRootUrl, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        var connection = new GameServerConnection(client, serverRootUrl, handler, timeout);
        client.Services.Provide(connection);
        return connection;
    }

    /// <summary>The server root, or null when the configured one was refused.</summary>
    public Uri? Root { get; }

    /// <summary>Why the configured root was refused; null when it was accepted.</summary>
    public string? RootProblem { get; }

    public SessionTokenStore Session { get; }

    public bool HasSession => Session.Token != null;

    readonly List<Task> _pending = new();

    /// <summary>Posts sent and not yet answered.</summary>
    public int InFlight
    {
        get
        {
            lock (_pending)
            {
                _pending.RemoveAll(t => t.IsCompleted);
                return _pending.Count;
            }
        }
    }

    /// <summary>
    /// Blocks until every post sent so far has its answer, or the timeout passes. A runner without a display
    /// calls it between frames, so that a server answer takes no game time and runs stay repeatable.
    /// </summary>
    public bool WaitForAnswers(TimeSpan timeout)
    {
        Task[] pending;
        lock (_pending)
        {
            _pending.RemoveAll(t => t.IsCompleted);
            pending = _pending.ToArray();
        }
        if (pending.Length == 0) return true;
        try { return Task.WaitAll(pending, timeout); }
        catch (AggregateException) { return true; }
    }

    internal DebugLog Log { get; }

    /// <summary>Drops the session token, for example at sign-out.</summary>
    public void ForgetSession() => Session.Forget();

    public void Dispose() => _http.Dispose();

    // ---- The endpoints --------------------------------------------------------------------------------

    /// <summary>Sign-in with the typed name and password. Result: accepted (every answer but "1" and "2").</summary>
    public ServerCall<bool> SignIn(string username, string password) =>
        new(this, EndpointNames.SignIn, Form(("username", username), ("password", password)), namesAccount: false,
            (string body, out bool accepted, out string? problem) =>
            {
                problem = null;
                accepted = body != "1" && body != "2";
                return true;
            },
            accepted => accepted);

    /// <summary>Sign-up with the typed name, password and e-mail; the new account starts with body item 0 and misc item 0. Result: created ("0").</summary>
    public ServerCall<bool> SignUp(string username, string password, string email) =>
        new(this, EndpointNames.SignUp,
            Form(("username", username), ("password", password), ("email", email), ("body_items", "0,"), ("misc_items", "0,")),
            namesAccount: false, ExactZero, created => created);

    /// <summary>Password reset for a typed name or e-mail address. Result: accepted ("0").</summary>
    public ServerCall<bool> ResetPassword(string usernameOrEmail) =>
        new(this, EndpointNames.ResetPassword, Form(("usernameoremail", usernameOrEmail)), namesAccount: false, ExactZero);

    /// <summary>The profile of the signed-in account.</summary>
    public ServerCall<ProfileAnswer> GetPlayerInfo() =>
        new(this, EndpointNames.GetPlayerInfo, AccountForm(), namesAccount: true,
            (string body, out ProfileAnswer value, out string? problem) =>
            {
                bool ok = AnswerParsers.TryParseProfile(body, out var profile, out problem);
                value = profile!;
                return ok;
            });

    /// <summary>The offers of two shop slots. The lobby appends them to its list (the list is not cleared first).</summary>
    public ServerCall<List<ItemShopItem>> GetItemShopItems(int shopTypeOne, int shopTypeTwo) =>
        new(this, EndpointNames.GetItemShopItems, Form(("shop_type_one", Int(shopTypeOne)), ("shop_type_two", Int(shopTypeTwo))),
            namesAccount: false, AnswerParsers.TryParseOffers);

    /// <summary>The weekly offers: slots 0 and 1.</summary>
    public ServerCall<List<ItemShopItem>> GetWeeklyItems() => GetItemShopItems(0, 1);

    /// <summary>The daily offers: slots 2 and 3.</summary>
    public ServerCall<List<ItemShopItem>> GetDailyItems() => GetItemShopItems(2, 3);

    /// <summary>Lives left and the time to the next one.</summary>
    public ServerCall<LivesAnswer> GetLives() =>
        new(this, EndpointNames.GetLives, AccountForm(), namesAccount: true, AnswerParsers.TryParseLives);

    /// <summary>Uses one life for a match start; the match loads only when this succeeds.</summary>
    public ServerCall SetLives(string? roomName = null)
    {
        var call = new ServerCall(this, EndpointNames.SetLives, AccountForm(), namesAccount: true);
        // The room lets the server tell the accounts of one match apart; the protocol's field stays as it is.
        if (!string.IsNullOrEmpty(roomName)) call.Headers.Add(KeyValuePair.Create(RoomHeader, roomName));
        return call;
    }

    public const string RoomHeader = RequestHeaders.RoomName;

    /// <summary>Adds one life (the rewarded-video reward).</summary>
    public ServerCall AddLife() => new(this, EndpointNames.AddLife, AccountForm(), namesAccount: true);

    /// <summary>Adds coins (the share reward sends 500).</summary>
    public ServerCall AddIap(int value) =>
        new(this, EndpointNames.AddIap, AccountForm(("value", Int(value))), namesAccount: true);

    /// <summary>Buys an offer, sending its kind, identifier and price texts unchanged. Result: bought (every answer but "not enough coins").</summary>
    public ServerCall<bool> PurchaseItem(ItemShopItem offer) =>
        new(this, EndpointNames.PurchaseItem, AccountForm(("item_type", offer.type), ("id", offer.id), ("price", offer.price)),
            namesAccount: true,
            (string body, out bool bought, out string? problem) =>
            {
                problem = null;
                bought = body != AnswerCodes.NotEnoughCoins;
                return true;
            });

    /// <summary>Stores the equipped item of a kind; the identifier text goes out exactly as given ("007" or "7").</summary>
    public ServerCall Equip(ItemType kind, string id) =>
        new(this, kind switch
        {
            ItemType.Body => EndpointNames.SetBody,
            ItemType.Misc => EndpointNames.SetMisc,
            ItemType.Parachute => EndpointNames.SetParachute,
            ItemType.Emote => EndpointNames.SetEmote,
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        }, AccountForm(("id", id)), namesAccount: true);

    public ServerCall SetBody(string id) => Equip(ItemType.Body, id);
    public ServerCall SetMisc(string id) => Equip(ItemType.Misc, id);
    public ServerCall SetParachute(string id) => Equip(ItemType.Parachute, id);
    public ServerCall SetEmote(string id) => Equip(ItemType.Emote, id);

    /// <summary>Grants one reward of an opened kestra box; <paramref name="index"/> is 0 for the first and second card, 1 for the third.</summary>
    public ServerCall AddItemFromKestraBox(int type, int id, int value, int index) =>
        new(this, EndpointNames.AddItemFromKestraBox,
            AccountForm(("type", Int(type)), ("id", Int(id)), ("value", Int(value)), ("index", Int(index))), namesAccount: true);

    /// <summary>Stores level and experience after a match (the preferences "level" and "exp") and adds the coins earned.</summary>
    public ServerCall UpdateAfterGame(int currentLevel, int currentExp, int coins) =>
        new(this, EndpointNames.UpdateAfterGame,
            AccountForm(("currentLevel", Int(currentLevel)), ("currentExp", Int(currentExp)), ("coins", Int(coins))), namesAccount: true);

    /// <summary>Adds one unopened kestra box to the account.</summary>
    public ServerCall UpdatePlayerKestraBoxes() =>
        new(this, EndpointNames.UpdatePlayerKestraBoxes, AccountForm(), namesAccount: true);

    /// <summary>
    /// Ends this device's session on the server (an endpoint of ours beside the protocol's). Forget the local token
    /// with <see cref="ForgetSession"/> whatever the outcome: a session the server could not end still expires.
    /// </summary>
    public ServerCall SignOut() => new(this, EndpointNames.SignOut, AccountForm(), namesAccount: true);

    /// <summary>
    /// A room ticket for the signed-in account, to pass to <c>RoomClient.Connect</c>. Result: the ticket text (good for
    /// about ten minutes). A server without tickets answers 404: the call fails with <see cref="ServerCall.Status"/> 404,
    /// and the client connects to the room server without a ticket.
    /// </summary>
    public ServerCall<string> GetRoomTicket() =>
        new(this, EndpointNames.RoomTicket, AccountForm(), namesAccount: true,
            (string body, out string ticket, out string? problem) =>
            {
                ticket = body.Trim();
                problem = ticket.Length is > 0 and <= 1024 && ticket.All(c => c > ' ' && c < 127) ? null : "not a room ticket";
                return problem == null;
            });

    // ---- The request cycle ----------------------------------------------------------------------------

    /// <summary>Sends the call's form; null when it cannot be sent, the call then having failed already.</summary>
    internal Task<RawAnswer>? Begin(ServerCall call)
    {
        if (Root is null)
        {
            FailCall(call, $"not sent: the game-server root is refused ({RootProblem})");
            return null;
        }
        if (call.NamesAccount && call.Fields[0].Value.Length == 0)
        {
            FailCall(call, "not sent: no account has signed in on this device");
            return null;
        }

        try
        {
            var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Root, call.Endpoint))
            {
                Content = new FormUrlEncodedContent(call.Fields),
            };
            foreach (var (name, value) in call.Headers) request.Headers.TryAddWithoutValidation(name, value);
            if (call.NamesAccount && Session.Token is { } token)
            {
                call.SentToken = token;
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            }
            var task = PostAsync(_http, request);
            lock (_pending) _pending.Add(task);
            return task;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or UriFormatException)
        {
            FailCall(call, e.Message);
            return null;
        }
    }

    /// <summary>Reads the outcome of a finished post into the call; runs in the frame, so nothing here may throw.</summary>
    internal void Finish(ServerCall call, Task<RawAnswer> pending)
    {
        if (!pending.IsCompletedSuccessfully)
        {
            var error = pending.Exception?.GetBaseException().Message ?? "the request was cancelled";
            FailCall(call, error);
            return;
        }

        var answer = pending.Result;
        call.Status = answer.Status;
        if (answer.Status == 401)
        {
            call.Unauthorized = true;
            // A sign-in may have brought a new token while this request was on its way; that one stays.
            if (call.SentToken != null && call.SentToken == Session.Token) Session.Forget();
            FailCall(call, "HTTP 401: the session was not accepted; sign in again");
            return;
        }
        if (answer.Status is < 200 or >= 300)
        {
            // A refusal carries the server's reason, which the player is shown.
            if (answer.Status == 409) call.Refusal = AnswerParsers.Shorten(answer.Body.Trim(), LoggedBodyLength);
            FailCall(call, $"HTTP {answer.Status} {AnswerParsers.Shorten(answer.Body, LoggedBodyLength)}");
            return;
        }

        // A ticket admits its holder to the room server: it is not written to the log.
        Log.Message($"{call.Endpoint}: {(call.Endpoint == EndpointNames.RoomTicket ? "(a room ticket)" : AnswerParsers.Shorten(answer.Body, LoggedBodyLength))}");
        if (!call.Answer(answer.Body, out var problem))
        {
            Log.Error($"{call.Endpoint}: the answer was refused: {problem}");
            return;
        }

        if (call.OpensSession)
        {
            if (SessionTokenStore.IsWellFormed(answer.SessionToken)) Session.Save(answer.SessionToken!);
            else
            {
                // The old token belongs to the session this sign-in replaced.
                Session.Forget();
                Log.Error($"{call.Endpoint}: the answer carries no usable session token; requests for the account will be refused.");
            }
        }
    }

    void FailCall(ServerCall call, string error)
    {
        call.Fail(error);
        Log.Error($"{call.Endpoint} failed: {error}");
    }

    static async Task<RawAnswer> PostAsync(HttpClient http, HttpRequestMessage request)
    {
        using (request)
        {
            using var response = await http.SendAsync(request).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            string? token = response.Headers.TryGetValues(SessionHeader, out var values) ? values.FirstOrDefault() : null;
            return new RawAnswer((int)response.StatusCode, body, token);
        }
    }

    KeyValuePair<string, string>[] AccountForm(params (string Name, string Value)[] fields) =>
        Form([("username", _prefs.GetString(PreferenceKeys.Username)), .. fields]);

    static KeyValuePair<string, string>[] Form(params (string Name, string Value)[] fields) =>
        fields.Select(f => KeyValuePair.Create(f.Name, f.Value)).ToArray();

    static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    static bool ExactZero(string body, out bool accepted, out string? problem)
    {
        problem = null;
        accepted = body == AnswerCodes.Accepted;
        return true;
    }
}

/// <summary>What came back from one post: status, body text and the session header when there was one.</summary>
readonly record struct RawAnswer(int Status, string Body, string? SessionToken);
