namespace Stormdrop.Engine;

/// <summary>
/// One running copy of the game: clock, random source, log, preferences, input, screen, scenes and the
/// platform bridges. Nothing is shared between clients, so a test can run a room of them in one process.
/// </summary>
public sealed class GameClient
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
        try
        {
            Time.BeginFrame(dt);
            foreach (var h in _hooks.ToArray()) GuardHook(h, "deliveries", h.BeforePhysics);

            Scene.Frame.RunPendingStarts();
            _physicsAccumulator += Time.DeltaTime;
            Time.InPhysicsStep = true;
            try
            {
                while (_physicsAccumulator >= Time.FixedDeltaTime - 1e-6f)
                {
                    _physicsAccumulator -= Time.FixedDeltaTime;
                    Scene.Frame.Run(FrameScheduler.Stage.FixedUpdate);
                    Scene.Physics.Step(Time.FixedDeltaTime);
                }
            }
            finally { Time.InPhysicsStep = false; }

            Scene.Frame.RunPendingStarts();
            UiInput.Process(this);
            Scene.Frame.Run(FrameScheduler.Stage.Update);
            Scene.Frame.ResumeSequences(Time);
            Scene.Frame.Run(FrameScheduler.Stage.LateUpdate);
            Scene.RunPendingDestroys();
            if (_pendingLoad is { } load)
            {
                _pendingLoad = null;
                LoadNow(load);
            }
            foreach (var h in _hooks.ToArray()) GuardHook(h, "end of frame", h.EndOfFrame);
        }
        finally
        {
            Input.EndFrame();
            _inFrame = false;
        }
    }

    /// <summary>Runs a hook of a component; an exception is logged as an error and the frame goes on.</summary>
    internal void Guard(Component c, string stage, Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Error($"{stage} of {c} failed: {e}"); }
    }

    void GuardHook(IFrameHook h, string stage, Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Error($"{h.GetType().Name} failed in {stage}: {e}"); }
    }
}
