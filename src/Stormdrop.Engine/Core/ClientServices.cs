namespace Stormdrop.Engine;

/// <summary>
/// The platform bridges a client carries besides the engine's own (room service, game-server HTTP,
/// advertising, social, push), one per type. They belong to the client, never to the process: the client
/// disposes the disposable ones when it is disposed.
/// </summary>
public sealed class ClientServices
{
    readonly Dictionary<Type, object> _services = new();
    readonly List<object> _provided = new();

    public void Provide<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        if (!_provided.Contains(service)) _provided.Add(service);
    }

    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>
    /// The service of a type, made from <paramref name="arg"/> by <paramref name="make"/> and kept on first use.
    /// With a static lambda nothing is allocated once the service exists, so it suits lookups made every frame.
    /// </summary>
    public T GetOrProvide<T, TArg>(TArg arg, Func<TArg, T> make) where T : class
    {
        if (Find<T>() is { } found) return found;
        var made = make(arg);
        Provide(made);
        return made;
    }

    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"This client has no {typeof(T).Name}.");

    /// <summary>
    /// Disposes every disposable service once, the last provided first (a later service may use an earlier
    /// one), and forgets them all. A failing disposal goes to <paramref name="failed"/> and the others still run.
    /// </summary>
    internal void DisposeAll(Action<object, Exception> failed)
    {
        for (int i = _provided.Count - 1; i >= 0; i--)
        {
            try
            {
                if (_provided[i] is IDisposable d) d.Dispose();
                else if (_provided[i] is IAsyncDisposable a) a.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            catch (Exception e) { failed(_provided[i], e); }
        }
        _provided.Clear();
        _services.Clear();
    }
}

/// <summary>Work a platform bridge does at fixed points of the frame, such as delivering room-service messages.</summary>
public interface IFrameHook
{
    /// <summary>After the input snapshot, before physics: deliveries that arrived since the last frame.</summary>
    void BeforePhysics() { }

    /// <summary>After destroys and scene loads: sending what this frame produced.</summary>
    void EndOfFrame() { }
}
