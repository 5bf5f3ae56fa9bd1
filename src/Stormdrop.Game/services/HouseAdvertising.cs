using System.Globalization;
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.UI;

namespace Stormdrop.Game.Services;

/// <summary>
/// The advertising service of the desktop build, which has no advertising network: our own full-screen house
/// advertisements drawn over the game. The interstitial offers the item shop and has a close control; the
/// rewarded video runs <see cref="VideoSeconds"/> of game time with a visible countdown and grants its reward
/// only when it runs to the end. Each advertisement is loaded at once and can be shown once per load.
/// </summary>
public sealed class HouseAdvertising : IAdvertisingService
{
    public const float VideoSeconds = 15f;
    public const string OverlayTag = "HouseAd";

    readonly GameClient _client;
    readonly HouseRewardedVideo _video;

    public HouseAdvertising(GameClient client)
    {
        _client = client;
        _video = new HouseRewardedVideo(this);
    }

    public static HouseAdvertising Attach(GameClient client)
    {
        var ads = new HouseAdvertising(client);
        client.Services.Provide<IAdvertisingService>(ads);
        return ads;
    }

    public string? ApplicationId { get; private set; }

    public void Initialize(string applicationId) => ApplicationId = applicationId;

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitial(this);

    public IRewardedVideo RewardedVideo => _video;

    /// <summary>The advertisement on screen, or null.</summary>
    public HouseAdOverlay? Showing { get; private set; }

    internal HouseAdOverlay Open(bool video, Action onClose, Action? onReward)
    {
        Showing?.Close();
        var scene = _client.Scene;
        var root = scene.Create("HouseAd");
        root.Tag = OverlayTag;
        var canvas = root.Add<UICanvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.SortOrder = 1000;
        var back = UiKit.Image(scene, "Backdrop", root.Transform, Vector2.Zero, Vector2.Zero, new Color(0.03f, 0.04f, 0.08f, 0.97f), "");
        back.Rect.StretchToParent = true;
        var frame = UiKit.Rect(scene, "Frame", root.Transform, Vector2.Zero, new Vector2(900, 520));
        frame.Add<ScreenFit>();
        var f = frame.Transform;
        UiKit.Text(scene, "Kind", f, new Vector2(-360, 235), new Vector2(200, 30), "ADVERTISEMENT", 16, TextAlignment.MiddleLeft, new Color(0.7f, 0.72f, 0.8f));
        var card = UiKit.Image(scene, "Card", f, new Vector2(0, 20), new Vector2(760, 330), video ? new Color(0.35f, 0.18f, 0.55f) : new Color(0.12f, 0.32f, 0.5f), "rounded");
        UiKit.Text(scene, "Title", card.Transform, new Vector2(0, 110), new Vector2(720, 60), video ? "KESTRA BOXES" : "THE ITEM SHOP", 48, color: Palette.Accent);
        UiKit.Text(scene, "Line1", card.Transform, new Vector2(0, 40), new Vector2(720, 36),
            video ? "Level up to an even level and a crate drops into your lobby." : "New outfits, heads and parachutes every day.", 24);
        UiKit.Text(scene, "Line2", card.Transform, new Vector2(0, 0), new Vector2(720, 36),
            video ? "Three cards, five tiers: will you draw a legendary?" : "Spend the coins of your matches in the lobby.", 24);
        // A little figure in the outfit of the day, drawn with the interface's own shapes.
        UiKit.Image(scene, "Head", card.Transform, new Vector2(0, -70), new Vector2(50, 50), Palette.Skin, "circle");
        UiKit.Image(scene, "Body", card.Transform, new Vector2(0, -125), new Vector2(70, 60), Palette.Outfits[9], "rounded");
        var status = UiKit.Text(scene, "Countdown", f, new Vector2(0, -190), new Vector2(700, 40), "", 26, color: Palette.Accent);
        var close = UiKit.Button(scene, "Close", f, new Vector2(390, 230), new Vector2(90, 44), video ? "SKIP" : "CLOSE", new Color(0.85f, 0.3f, 0.25f));
        var overlay = root.Add<HouseAdOverlay>();
        overlay.Setup(this, video ? VideoSeconds : 0f, status, close, onClose, onReward);
        root.Add<DontDestroyOnLoad>();
        Showing = overlay;
        return overlay;
    }

    internal void Closed(HouseAdOverlay overlay)
    {
        if (Showing == overlay) Showing = null;
    }
}

/// <summary>The house interstitial: loaded at once, opened by <see cref="Show"/>, closed by its control.</summary>
sealed class HouseInterstitial : IInterstitialAd
{
    readonly HouseAdvertising _service;

    public HouseInterstitial(HouseAdvertising service) => _service = service;

    public event Action? Loaded;
    // A house advertisement is always at hand and never leaves the game: these two never happen.
    public event Action<string>? FailedToLoad { add { } remove { } }
    public event Action? Opening;
    public event Action? Closed;
    public event Action? LeavingApplication { add { } remove { } }

    public bool IsLoaded { get; private set; }

    public void Load()
    {
        IsLoaded = true;
        Loaded?.Invoke();
    }

    public void Show()
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        _service.Open(video: false, () => Closed?.Invoke(), null);
        Opening?.Invoke();
    }
}

/// <summary>The house rewarded video: the reward comes only when the countdown runs out.</summary>
sealed class HouseRewardedVideo : IRewardedVideo
{
    readonly HouseAdvertising _service;

    public HouseRewardedVideo(HouseAdvertising service) => _service = service;

    public event Action? Rewarded;
    public event Action? Closed;

    public bool IsLoaded { get; private set; }

    public void Load(string adUnitId) => IsLoaded = true;

    HouseAdOverlay? _shown;

    public void Show()
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        _shown = _service.Open(video: true, () => Closed?.Invoke(), () => Rewarded?.Invoke());
    }

    public void ShowOutcome(string text) => _shown?.ShowOutcome(text);
}

/// <summary>The advertisement on screen: its countdown, its reward and its close control.</summary>
public sealed class HouseAdOverlay : Behaviour
{
    HouseAdvertising? _service;
    UIText? _status;
    UIButton? _close;
    Action? _onClose;
    Action? _onReward;
    bool _closed;

    public const string AskingText = "Video watched: asking the game server for your life...";

    /// <summary>What the video's status line shows now.</summary>
    public string StatusText => _status?.Text ?? "";

    /// <summary>The game server's answer to the reward, in the status line.</summary>
    public void ShowOutcome(string text)
    {
        if (_status != null && !_closed) _status.Text = text;
    }

    /// <summary>Seconds of the video still to run; 0 for an interstitial or once the reward is earned.</summary>
    public float Remaining { get; private set; }

    public bool RewardEarned { get; private set; }

    public bool IsVideo { get; private set; }

    internal void Setup(HouseAdvertising service, float seconds, UIText status, UIButton close, Action onClose, Action? onReward)
    {
        _service = service;
        _status = status;
        _close = close;
        _onClose = onClose;
        _onReward = onReward;
        IsVideo = onReward != null;
        Remaining = seconds;
        close.OnClick.Add(Close);
        ShowRemaining();
    }

    protected override void Update()
    {
        if (!IsVideo || RewardEarned || _closed) return;
        Remaining = Math.Max(0f, Remaining - Client.Time.DeltaTime);
        ShowRemaining();
        if (Remaining > 0f) return;
        RewardEarned = true;
        // The reward is the server's to grant: what it answers is shown when it comes (ShowOutcome).
        if (_status != null) _status.Text = AskingText;
        if (_close?.Object.GetInChildren<UIText>() is { } label) label.Text = "CLOSE";
        _onReward?.Invoke();
    }

    void ShowRemaining()
    {
        if (_status == null || !IsVideo || RewardEarned) return;
        int seconds = (int)MathF.Ceiling(Remaining);
        _status.Text = "Reward in " + seconds.ToString(CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>Closes the advertisement; a video closed before its end grants nothing.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        _service?.Closed(this);
        Destroy(Object);
        _onClose?.Invoke();
    }
}
