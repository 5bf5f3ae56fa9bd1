using System.Buffers.Text;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using Stormdrop.Shared;

namespace Stormdrop.Rooms.Registration;

/// <summary>
/// Keeps a room server listed in the game servers' room directory: posts a registration signed with the room ticket
/// key to the game server's "roomserver" endpoint at once and then every <see cref="Every"/>, each with the hub's load
/// (rooms, players, open places, processor use), and a goodbye when disposed. A game server that does not answer is
/// tried again at the next renewal; the directory drops a room server that stops renewing by itself.
/// </summary>
public sealed class DirectoryRegistration : IAsyncDisposable
{
    /// <summary>The endpoint file under the game server's root.</summary>
    public const string Endpoint = EndpointNames.RoomServer;

    /// <summary>The renewal interval of the room server unless told otherwise.</summary>
    public static readonly TimeSpan DefaultEvery = TimeSpan.FromSeconds(3);

    readonly RoomHub _hub;
    readonly Uri _endpoint;
    readonly byte[] _key;
    readonly Action<string> _log;
    readonly Func<TimeSpan> _processorTime;
    readonly TimeProvider _time;
    readonly HttpClient _http;
    readonly CancellationTokenSource _stop = new();
    readonly SemaphoreSlim _sending = new(1, 1);
    Task? _loop;
    long _sequence;
    bool? _lastSucceeded;
    TimeSpan _lastProcessor;
    long _lastProcessorAt;

    /// <param name="gameServer">The game server's root (ending in "lumbrix/"); behind a balancer, the balancer's.</param>
    /// <param name="ticketKey">The room ticket key the game servers share.</param>
    /// <param name="publicAddress">"HOST:PORT" players reach this room server at.</param>
    /// <param name="processorTime">Processor time used so far by the room server and what it runs (its match hosts);
    /// by default this process's.</param>
    /// <exception cref="ArgumentException">The key is too short or the address is not one players could reach.</exception>
    public DirectoryRegistration(RoomHub hub, Uri gameServer, string ticketKey, string publicAddress, Action<string> log,
        TimeSpan? every = null, Func<TimeSpan>? processorTime = null, TimeProvider? time = null, HttpMessageHandler? handler = null)
    {
        if (RoomServerRegistration.AddressProblem(publicAddress) is { } problem) throw new ArgumentException(problem, nameof(publicAddress));
        _hub = hub;
        _endpoint = new Uri(gameServer.AbsoluteUri.EndsWith('/') ? gameServer : new Uri(gameServer.AbsoluteUri + "/"), Endpoint);
        _key = RoomTicket.KeyFrom(ticketKey);
        PublicAddress = publicAddress;
        _log = log;
        Every = every ?? DefaultEvery;
        if (Every <= TimeSpan.Zero) throw new ArgumentException("the renewal interval must be positive", nameof(every));
        _processorTime = processorTime ?? (() => Process.GetCurrentProcess().TotalProcessorTime);
        _time = time ?? TimeProvider.System;
        // A game server is asked a small form and answers at once; one that hangs is given up before the next renewal.
        _http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false }, disposeHandler: true)
        {
            Timeout = TimeSpan.FromSeconds(Math.Clamp(Every.TotalSeconds, 1, 10)),
        };
        ServerId = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(12));
        _lastProcessor = _processorTime();
        _lastProcessorAt = Stopwatch.GetTimestamp();
    }

    /// <summary>This start's identity in the directory: a new one each start.</summary>
    public string ServerId { get; }

    public string PublicAddress { get; }

    public TimeSpan Every { get; }

    /// <summary>Renewals the game server accepted.</summary>
    public int Accepted { get; private set; }

    /// <summary>Registers now, then renews every <see cref="Every"/> until disposed.</summary>
    public void Start() => _loop ??= Task.Run(async () =>
    {
        while (!_stop.IsCancellationRequested)
        {
            await RenewAsync();
            try
            {
                await Task.Delay(Every, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    });

    /// <summary>Sends one registration with the hub's load now (a goodbye with <paramref name="leaving"/>); returns whether it was accepted.</summary>
    public async Task<bool> RenewAsync(bool leaving = false)
    {
        await _sending.WaitAsync();
        try
        {
            var load = _hub.Load();
            var registration = new RoomServerRegistration(ServerId, PublicAddress, ++_sequence, _time.GetUtcNow(),
                new RoomServerLoad(load.Rooms, load.Players, load.OpenPlaces, _hub.Options.MaxConnections, _hub.Options.MaxRooms, CpuPercent()), leaving);
            string problem;
            try
            {
                using var content = new FormUrlEncodedContent([KeyValuePair.Create("registration", registration.Sign(_key))]);
                using var response = await _http.PostAsync(_endpoint, content, leaving ? CancellationToken.None : _stop.Token);
                string body = (await response.Content.ReadAsStringAsync()).Trim();
                if (response.StatusCode == HttpStatusCode.OK && body == AnswerCodes.Accepted)
                {
                    Accepted++;
                    if (_lastSucceeded != true && !leaving) _log($"listed in the room directory of {_endpoint} as {PublicAddress}");
                    _lastSucceeded = true;
                    return true;
                }
                problem = $"{(int)response.StatusCode} {(body.Length > 120 ? body[..120] : body)}";
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                if (_stop.IsCancellationRequested && !leaving) return false;
                problem = e is TaskCanceledException ? "no answer in time" : e.Message;
            }
            // Said once when it starts failing, not at every renewal.
            if (_lastSucceeded != false || leaving)
                _log($"room directory at {_endpoint}: {(leaving ? "goodbye" : "registration")} not taken ({problem}); {(leaving ? "it drops this server by itself" : "trying again at each renewal")}");
            _lastSucceeded = false;
            return false;
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>The processor time used since the last renewal, in hundredths of the whole machine.</summary>
    int CpuPercent()
    {
        var used = _processorTime();
        long now = Stopwatch.GetTimestamp();
        double wall = Stopwatch.GetElapsedTime(_lastProcessorAt, now).TotalSeconds;
        double busy = (used - _lastProcessor).TotalSeconds;
        _lastProcessor = used;
        _lastProcessorAt = now;
        return wall <= 0 ? 0 : (int)Math.Clamp(Math.Round(100 * busy / (wall * Environment.ProcessorCount)), 0, 100);
    }

    /// <summary>Stops renewing and says goodbye, so that the directory stops naming this server at once.</summary>
    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        if (_loop != null)
        {
            try
            {
                await _loop;
            }
            catch (OperationCanceledException) { }
        }
        if (Accepted > 0) await RenewAsync(leaving: true);
        _http.Dispose();
        _stop.Dispose();
    }
}
