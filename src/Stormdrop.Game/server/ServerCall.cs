using Stormdrop.Engine;

namespace Stormdrop.Game.Server;

/// <summary>
/// One request to the game server and, once it is done, its outcome. Made by an operation of
/// <see cref="GameServerConnection"/>; sent by running <see cref="Run"/> as a timed sequence, once.
/// </summary>
public class ServerCall
{
    readonly GameServerConnection _connection;
    bool _started;

    internal ServerCall(GameServerConnection connection, string endpoint, KeyValuePair<string, string>[] fields, bool namesAccount)
    {
        _connection = connection;
        Endpoint = endpoint;
        Fields = fields;
        NamesAccount = namesAccount;
    }

    /// <summary>The endpoint's file name, such as "getplayerinfo.php".</summary>
    public string Endpoint { get; }

    /// <summary>Whether the request names the signed-in account (and so carries its session token).</summary>
    public bool NamesAccount { get; }

    internal KeyValuePair<string, string>[] Fields { get; }

    /// <summary>The names of the form fields in the order they are sent (values are left out: one may be a password).</summary>
    public IEnumerable<string> FieldNames => Fields.Select(f => f.Key);

    internal string? SentToken { get; set; }

    /// <summary>Headers of ours sent beside the form, for example the room a life is used for.</summary>
    internal List<KeyValuePair<string, string>> Headers { get; } = new();

    public bool IsDone { get; private set; }

    /// <summary>An answer arrived with a success status and was read; false on any failure or a malformed answer.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>The server answered 401: the session was not accepted and has been forgotten.</summary>
    public bool Unauthorized { get; internal set; }

    /// <summary>The HTTP status, when an answer arrived.</summary>
    public int? Status { get; internal set; }

    /// <summary>The answer text when one arrived with a success status; empty otherwise.</summary>
    public string Body { get; private set; } = "";

    /// <summary>The server's own reason when it refused the request (HTTP 409, "lives full"); null otherwise.</summary>
    public string? Refusal { get; internal set; }

    /// <summary>Why the call failed: the transport's error text, the HTTP status, or what was wrong with the answer.</summary>
    public string? Error { get; private set; }

    /// <summary>The request as a timed sequence: build the form, post it, wait for the answer, read it.</summary>
    public IEnumerator<Wait> Run()
    {
        if (_started)
        {
            _connection.Log.Error($"{Endpoint}: a request is sent once; make a new one.");
            yield break;
        }
        _started = true;
        var pending = _connection.Begin(this);
        if (pending is null) yield break;
        yield return Wait.For(pending);
        _connection.Finish(this, pending);
    }

    /// <summary>Starts <see cref="Run"/> as a sequence of the behaviour and returns the wait for its end, for use in the caller's sequence.</summary>
    public Wait Send(Behaviour owner) => Wait.For(owner.StartSequence(Run()));

    internal void Fail(string error)
    {
        Error = error;
        Succeeded = false;
        IsDone = true;
    }

    /// <summary>Reads the answer text; false with the reason when it breaks the endpoint's format.</summary>
    internal bool Answer(string body, out string? problem)
    {
        Body = body;
        if (!Read(body, out problem))
        {
            Fail($"the answer was refused: {problem}");
            return false;
        }
        Succeeded = true;
        IsDone = true;
        return true;
    }

    protected virtual bool Read(string body, out string? problem)
    {
        problem = null;
        return true;
    }

    /// <summary>Whether this answer opens a session, so that the token in its header is kept.</summary>
    internal virtual bool OpensSession => false;
}

/// <summary>A request whose answer the client reads into a value.</summary>
public sealed class ServerCall<T> : ServerCall
{
    public delegate bool Reader(string body, out T value, out string? problem);

    readonly Reader _read;
    readonly Func<T, bool>? _opensSession;

    internal ServerCall(GameServerConnection connection, string endpoint, KeyValuePair<string, string>[] fields, bool namesAccount,
        Reader read, Func<T, bool>? opensSession = null)
        : base(connection, endpoint, fields, namesAccount)
    {
        _read = read;
        _opensSession = opensSession;
    }

    /// <summary>The value read from the answer; meaningful only when <see cref="ServerCall.Succeeded"/>.</summary>
    public T Result { get; private set; } = default!;

    protected override bool Read(string body, out string? problem)
    {
        if (!_read(body, out var value, out problem)) return false;
        Result = value;
        return true;
    }

    internal override bool OpensSession => Succeeded && _opensSession != null && _opensSession(Result);
}
