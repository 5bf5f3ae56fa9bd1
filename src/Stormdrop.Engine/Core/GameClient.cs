namespace Stormdrop.Engine;

/// <summary>
/// One running copy of the game: clock, random source, log, preferences, input, screen, scenes and the
/// platform bridges. Nothing is shared between clients, so a test can run a room of them in one process.
/// Disposing it disposes the services it was given (connections, files, sound).
/// </summary>
public sealed class GameClient : IDisposable
{
    readonly List<IFrameHook> _hooks = new();
    float _physicsAccumulator;
    string? _pendingLoad;

    public GameClient(ClientOptions? options = null)
    {
        Options = options ?? new ClientOptions();
        Time = new FrameTime(Options.FixedDeltaTime);
        Random = new RandomSource(Options.Seed);
        Log = new DebugLog(() => Time.Time);
        Prefs = Options.Preferences
                ?? (Options.ProfileFolder is { } folder ? new FilePreferences(folder, Log) : new MemoryPreferences());
        Screen = new ScreenInfo { Width = Options.ScreenWidth, Height = Options.ScreenHeight };
        Scene = new Scene(this);
    }

    public ClientOptions Options { get; }
    public FrameTime Time { get; }
    public RandomSource Random { get; }
    public DebugLog Log { get; }
    public IPreferences Prefs { get; }
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; }
    public QualitySettings Quality { get; } = new();
    public Layers Layers { get; } = new();
    public SceneRegistry Scenes { get; } = new();
    public ClientServices Services { get; } = new();
    internal HookTable HookTable { get; } = new();
    public Scene Scene { get; }
    public bool Headless => Options.Headless;

    /// <summary>Frames stepped so far.</summary>
    public long FrameCount => Time.FrameCount;

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    public void AddFrameHook(IFrameHook hook) => _hooks.Add(hook);
    public void RemoveFrameHook(IFrameHook hook) => _hooks.Remove(hook);

    /// <summary>Asks for a scene to be loaded at the end of this frame (at once when no frame is running).</summary>
    public void LoadScene(string name)
    {
        if (!Scenes.Contains(name)) { Log.Error($"Scene \"{name}\" is not registered."); return; }
        if (_inFrame) _pendingLoad = name;
        else LoadNow(name);
    }

    void LoadNow(string name)
    {
        Scene.LoadNow(name, Scenes.Get(name));
        SceneLoaded?.Invoke(name);
    }

    bool _inFrame;

    /// <summary>
    /// One frame: input snapshot, deliveries, physics steps with their contact events, updates,
    /// sequences, late updates, destroys, scene load, end-of-frame sends.
    /// </summary>
    public void Step(float dt)
    {
        _inFrame = true;
        var probe = Probe;
        probe?.BeginFrame();
        try
        {
            Time.BeginFrame(dt);
            probe?.Enter(FramePhase.Deliveries);
            RunHooks(before: true);

            probe?.Enter(FramePhase.Starts);
            Scene.Frame.RunPendingStarts();
            _physicsAccumulator += Time.DeltaTime;
            Time.InPhysicsStep = true;
            try
            {
                while (_physicsAccumulator >= Time.FixedDeltaTime - 1e-6f)
                {
                    _physicsAccumulator -= Time.FixedDeltaTime;
                    probe?.Enter(FramePhase.FixedUpdate);
                    Scene.Frame.Run(FrameScheduler.Stage.FixedUpdate);
                    probe?.Enter(FramePhase.Physics);
                    Scene.Physics.Step(Time.FixedDeltaTime);
                }
            }
            finally { Time.InPhysicsStep = false; }

            probe?.Enter(FramePhase.Starts);
            Scene.Frame.RunPendingStarts();
            probe?.Enter(FramePhase.Interface);
            UiInput.Process(this);
            probe?.Enter(FramePhase.Update);
            Scene.Frame.Run(FrameScheduler.Stage.Update);
            probe?.Enter(FramePhase.Sequences);
            Scene.Frame.ResumeSequences(Time);
            probe?.Enter(FramePhase.LateUpdate);
            Scene.Frame.Run(FrameScheduler.Stage.LateUpdate);
            probe?.Enter(FramePhase.Destroys);
            Scene.RunPendingDestroys();
            if (_pendingLoad is { } load)
            {
                probe?.Enter(FramePhase.SceneLoad);
                _pendingLoad = null;
                LoadNow(load);
            }
            probe?.Enter(FramePhase.EndOfFrame);
            RunHooks(before: false);
        }
        finally
        {
            Input.EndFrame();
            _inFrame = false;
            probe?.EndFrame();
        }
    }

    IFrameHook[] _hookBuffer = Array.Empty<IFrameHook>();

    /// <summary>Calls the frame hooks from a snapshot (a hook may add or remove hooks); the buffer is reused.</summary>
    void RunHooks(bool before)
    {
        int n = _hooks.Count;
        if (n == 0) return;
        if (_hookBuffer.Length < n) _hookBuffer = new IFrameHook[Math.Max(n, _hookBuffer.Length * 2)];
        _hooks.CopyTo(_hookBuffer);
        for (int i = 0; i < n; i++)
        {
            var h = _hookBuffer[i];
            _hookBuffer[i] = null!;
            try
            {
                if (before) h.BeforePhysics();
                else h.EndOfFrame();
            }
            catch (Exception e) { Log.Error($"{h.GetType().Name} failed in {(before ? "deliveries" : "end of frame")}: {e}"); }
        }
    }

    bool _disposed;

    /// <summary>Disposes the client's services, the last provided first, and drops its frame hooks. Safe to call twice.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Services.DisposeAll((service, e) => Log.Error($"Disposing {service.GetType().Name} failed: {e}"));
        _hooks.Clear();
    }

    /// <summary>Times the stages of each frame when set (benchmarks); null in a normal run.</summary>
    public FrameProbe? Probe { get; set; }

    /// <summary>Runs a hook of a component; an exception is logged as an error and the frame goes on.</summary>
    internal void Guard(Component c, ComponentStage stage)
    {
        try
        {
            switch (stage)
            {
                case ComponentStage.Awake: c.InternalAwake(); break;
                case ComponentStage.OnEnable: c.InternalEnable(); break;
                case ComponentStage.OnDisable: c.InternalDisable(); break;
                case ComponentStage.OnDestroy: c.InternalDestroy(); break;
                case ComponentStage.Start: ((Behaviour)c).RunStart(); break;
                case ComponentStage.FixedUpdate: ((Behaviour)c).CallFixedUpdate(); break;
                case ComponentStage.Update: ((Behaviour)c).CallUpdate(); break;
                case ComponentStage.LateUpdate: ((Behaviour)c).CallLateUpdate(); break;
            }
        }
        catch (Exception e) { Log.Error($"{stage} of {c} failed: {e}"); }
    }
}

/// <summary>The lifetime hooks of a component, and a behaviour's frame calls, that <see cref="GameClient.Guard"/> runs.</summary>
enum ComponentStage { Awake, OnEnable, OnDisable, OnDestroy, Start, FixedUpdate, Update, LateUpdate }
