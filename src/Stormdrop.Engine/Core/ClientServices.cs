namespace Stormdrop.Engine;

/// <summary>
/// The platform bridges a client carries besides the engine's own (room service, game-server HTTP,
/// advertising, social, push), one per type. They belong to the client, never to the process.
/// </summary>
public sealed class ClientServices
{
    readonly Dictionary<Type, object> _services = new();

    public void Provide<T>(T service) where T : class => _services[typeof(T)] = service;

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
}

/// <summary>Work a platform bridge does at fixed points of the frame, such as delivering room-service messages.</summary>
public interface IFrameHook
{
    /// <summary>After the input snapshot, before physics: deliveries that arrived since the last frame.</summary>
    void BeforePhysics() { }

    /// <summary>After destroys and scene loads: sending what this frame produced.</summary>
    void EndOfFrame() { }
}
