using Stormdrop.Shared;

namespace Stormdrop.Game.Host;

/// <summary>
/// Sends each match record, signed with the room ticket key, to the game server's "matchrecord" endpoint, and tries
/// again a few times, further apart each time, while the server does not answer: players' reports wait for it.
/// </summary>
public sealed class MatchRecordPoster : IDisposable
{
    public const string Endpoint = EndpointNames.MatchRecord;
    const int Attempts = 6;

    readonly HttpClient _http;
    readonly Uri _root;
    readonly byte[] _key;
    readonly Action<string> _log;
    readonly List<Task> _sending = new();

    public MatchRecordPoster(Uri root, string ticketKey, Action<string> log)
    {
        _root = root;
        _key = RoomTicket.KeyFrom(ticketKey);
        _log = log;
        _http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(10) };
    }

    public void Post(MatchRecord record)
    {
        string signed = record.Sign(_key);
        lock (_sending)
        {
            _sending.RemoveAll(t => t.IsCompleted);
            _sending.Add(Task.Run(() => SendAsync(record.Room, signed)));
        }
    }

    async Task SendAsync(string room, string signed)
    {
        var delay = TimeSpan.FromSeconds(1);
        for (int attempt = 1; attempt <= Attempts; attempt++)
        {
            try
            {
                using var content = new FormUrlEncodedContent([KeyValuePair.Create("record", signed)]);
                using var answer = await _http.PostAsync(new Uri(_root, Endpoint), content);
                string body = await answer.Content.ReadAsStringAsync();
                if ((int)answer.StatusCode < 500)
                {
                    _log($"match record of {room}: {(int)answer.StatusCode} {body}");
                    return;
                }
                _log($"match record of {room}: the game server answered {(int)answer.StatusCode}; trying again");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                _log($"match record of {room}: {e.Message}; trying again");
            }
            await Task.Delay(delay);
            delay *= 2;
        }
        _log($"match record of {room} not delivered: its players' reports will be refused");
    }

    /// <summary>Waits a little for records still on their way.</summary>
    public void Dispose()
    {
        Task[] pending;
        lock (_sending) pending = _sending.ToArray();
        Task.WaitAll(pending, TimeSpan.FromSeconds(5));
        _http.Dispose();
    }
}
