using Stormdrop.Engine;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Replication;

/// <summary>
/// The network identity of an object: remote calls addressed to it run the handlers its behaviours
/// registered under the call's name, and its observed behaviour writes or reads its state stream.
/// Scene views carry a fixed id authored in the scene; network-instantiated objects get theirs from the room.
/// </summary>
public sealed class NetworkView : Behaviour, IStateObserver
{
    readonly Dictionary<string, List<CallHandler>> _handlers = new(StringComparer.Ordinal);
    NetworkRoom? _room;
    int _callSender;

    /// <summary>The view id; authored for scene views (below 100 000), given by the room for instantiated objects.</summary>
    public int ViewId { get; set; }

    /// <summary>The behaviour whose stream this view carries at each serialization tick.</summary>
    public IStreamObserver? Observed { get; set; }

    /// <summary>The actor number of the owner; for scene views, the master client's.</summary>
    public int OwnerActor => Room?.OwnerOf(ViewId) ?? 0;

    /// <summary>This client writes the view's state: its own objects, scene views while it is master client.
    /// Without a room everything is local and so is owned; a match whose room is lost owns nothing.</summary>
    public bool IsMine => Room is not { } room || (room.InRoom ? room.Client.IsMine(ViewId) : !room.Stranded);

    public RoomPlayer? Owner => Room?.Client.GetPlayer(OwnerActor);

    public NetworkRoom? Room => _room ??= Client.Services.Find<NetworkRoom>();

    /// <summary>The actor number of the client whose call is being handled; 0 outside a handler and for calls without a room.</summary>
    public int CallSender => _callSender;

    /// <summary>
    /// Whether the call being handled, naming <paramref name="shooter"/> as the one who did the damage, could have
    /// come from its sender: a client reports what its own view suffered, or hits made by its own character (named
    /// after its player) or by an object it owns (the master client's bots). Anything else is another client's forgery.
    /// </summary>
    public bool SenderCouldReport(string shooter)
    {
        int sender = _callSender;
        if (sender == 0 || Room is not { InRoom: true } room) return true;
        if (sender == OwnerActor) return true;
        if (room.Client.GetPlayer(sender)?.NickName == shooter) return true;
        if (Scene.FindIncludingInactive(shooter)?.Get<NetworkView>() is { } view && view.OwnerActor == sender) return true;
        Client.Log.Message($"Call on {Object.Name} from #{sender} ignored: it names \"{shooter}\", which that client does not control.");
        return false;
    }

    protected override void Awake()
    {
        if (ViewId != 0) Room?.Register(this);
    }

    protected override void OnDestroy() => Room?.Unregister(this);

    internal void AssignId(int viewId)
    {
        ViewId = viewId;
        Room?.Register(this);
    }

    /// <summary>Sends a call addressed to this view. Without a room it runs here only.</summary>
    public void RPC(string name, CallTarget target, params object?[] args)
    {
        if (Room is { InRoom: true } room)
        {
            room.Client.SendCall(ViewId, name, target, args);
            return;
        }
        // A match whose room is lost decides nothing, not even for itself.
        if (Room is { Stranded: true }) return;
        Dispatch(name, args, 0);
    }

    // Handler registration: one overload per arity, so that the parameter types are the ones checked on arrival.
    public void On(string name, Action handler) => Add(name, Array.Empty<Type>(), _ => handler());
    public void On<T1>(string name, Action<T1> handler) => Add(name, new[] { typeof(T1) }, a => handler((T1)a[0]!));
    public void On<T1, T2>(string name, Action<T1, T2> handler) =>
        Add(name, new[] { typeof(T1), typeof(T2) }, a => handler((T1)a[0]!, (T2)a[1]!));
    public void On<T1, T2, T3>(string name, Action<T1, T2, T3> handler) =>
        Add(name, new[] { typeof(T1), typeof(T2), typeof(T3) }, a => handler((T1)a[0]!, (T2)a[1]!, (T3)a[2]!));

    void Add(string name, Type[] types, Action<object?[]> invoke)
    {
        if (!_handlers.TryGetValue(name, out var list)) _handlers[name] = list = new List<CallHandler>();
        list.Add(new CallHandler(types, invoke));
    }

    /// <summary>Runs every handler of the name whose parameters match the arguments in number and type; drops the call otherwise.</summary>
    internal void Dispatch(string name, object?[] args, int senderActor)
    {
        if (IsDestroyed) return;
        bool ran = false;
        int outer = _callSender;
        _callSender = senderActor;
        if (_handlers.TryGetValue(name, out var list))
        {
            foreach (var h in list.ToArray())
            {
                if (!h.Matches(args)) continue;
                ran = true;
                try { h.Invoke(args); }
                catch (Exception e) { Client.Log.Error($"Call \"{name}\" on {Object.Name} failed: {e}"); }
            }
        }
        _callSender = outer;
        if (!ran) Client.Log.Message($"Call \"{name}\" from #{senderActor} dropped on {Object.Name}: no handler takes ({Describe(args)}).");
    }

    static string Describe(object?[] args) => string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));

    void IStateObserver.OnWriteState(StateWriter writer)
    {
        if (Observed is null || IsDestroyed || !Object.ActiveInHierarchy) return;
        Observed.OnSerialize(new StateStream(writer));
    }

    void IStateObserver.OnReadState(StateReader reader, StateInfo info)
    {
        if (Observed is null || IsDestroyed) return;
        try { Observed.OnSerialize(new StateStream(reader, info)); }
        catch (StateFormatException e) { Client.Log.Message($"State of {Object.Name} dropped: {e.Message}"); }
    }

    sealed record CallHandler(Type[] Types, Action<object?[]> Invoke)
    {
        public bool Matches(object?[] args)
        {
            if (args.Length != Types.Length) return false;
            for (int i = 0; i < args.Length; i++)
            {
                var a = args[i];
                if (a is null ? Types[i].IsValueType : a.GetType() != Types[i]) return false;
            }
            return true;
        }
    }
}

/// <summary>A behaviour that carries its object's state at serialization ticks.</summary>
public interface IStreamObserver
{
    void OnSerialize(StateStream stream);
}

/// <summary>One tick of a state stream: the owner writes values in order, remote copies read them in the same order.</summary>
public readonly struct StateStream
{
    readonly StateWriter? _writer;
    readonly StateReader? _reader;

    public StateStream(StateWriter writer) { _writer = writer; _reader = null; Info = default; }
    public StateStream(StateReader reader, StateInfo info) { _reader = reader; _writer = null; Info = info; }

    public bool IsWriting => _writer != null;
    public StateInfo Info { get; }

    public void Send(bool v) => _writer!.Write(v);
    public void Send(int v) => _writer!.Write(v);
    public void Send(float v) => _writer!.Write(v);
    public void Send(string v) => _writer!.Write(v ?? "");
    public void Send(System.Numerics.Vector3 v) => _writer!.Write(v);
    public void Send(System.Numerics.Quaternion v) => _writer!.Write(v);

    public bool ReceiveBool() => _reader!.ReadBool();
    public int ReceiveInt() => _reader!.ReadInt();
    public float ReceiveFloat() => _reader!.ReadFloat();
    public string ReceiveText() => _reader!.ReadText();
    public System.Numerics.Vector3 ReceiveVector3() => _reader!.ReadVector3();
    public System.Numerics.Quaternion ReceiveQuaternion() => _reader!.ReadQuaternion();
}
