using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Match;
using Stormdrop.Game.Server;

namespace Stormdrop.Game.Services;

/// <summary>
/// The interstitial of the match scene: requested once when the scene starts, shown by the return control,
/// and the return to the lobby starts as soon as it opens.
/// </summary>
public sealed class InterstitialAds : Behaviour
{
    public const string ObjectName = "InterstitialAds";

    public IInterstitialAd? interstitial;

    public bool IsLoaded => interstitial is { IsLoaded: true };

    protected override void Start()
    {
        if (Client.Services.Find<IAdvertisingService>() is not { } ads) return;
        var settings = Client.Services.Find<AdvertisingSettings>() ?? AdvertisingSettings.Default;
        ads.Initialize(settings.ApplicationId);
        interstitial = ads.CreateInterstitial(settings.InterstitialUnitId);
        interstitial.Loaded += HandleAdLoaded;
        interstitial.FailedToLoad += HandleFailedToReceiveAd;
        interstitial.Opening += HandleAdOpened;
        interstitial.Closed += HandleAdClosed;
        interstitial.LeavingApplication += HandleAdLeavingApplication;
        interstitial.Load();
    }

    protected override void OnDestroy()
    {
        if (interstitial is null) return;
        interstitial.Loaded -= HandleAdLoaded;
        interstitial.FailedToLoad -= HandleFailedToReceiveAd;
        interstitial.Opening -= HandleAdOpened;
        interstitial.Closed -= HandleAdClosed;
        interstitial.LeavingApplication -= HandleAdLeavingApplication;
    }

    /// <summary>Shows the interstitial when one is loaded; otherwise nothing happens here.</summary>
    public void LeaveToLobby()
    {
        if (interstitial is { IsLoaded: true } ad) ad.Show();
    }

    void HandleAdLoaded() => Log.Message("HandleAdLoaded event received");

    void HandleFailedToReceiveAd(string message) => Log.Message("HandleFailedToReceiveAd event received with message: " + message);

    void HandleAdOpened()
    {
        Log.Message("HandleAdOpened event received");
        Scene.Find(ObjectNames.GameManager)?.Get<GameManager>()?.LeaveToLobby();
    }

    void HandleAdClosed() => Log.Message("HandleAdClosed event received");

    void HandleAdLeavingApplication() => Log.Message("HandleAdLeavingApplication event received");
}

/// <summary>
/// The rewarded video of the lobby: one is requested when the lobby starts; watched to the end it grants a
/// life and reloads the profile. The background music is off while it plays.
/// </summary>
public sealed class RewardedAds : Behaviour
{
    /// <summary>Seconds after the reward until the music plays again.</summary>
    public const float MusicBackAfter = 10f;

    public IRewardedVideo? rewardedAd;
    public SceneObject? backgroundMusic;
    public NetworkConnect? nc;
    bool _rewarded;

    /// <summary>Life grants this behaviour has posted.</summary>
    public int LifeRequests { get; private set; }

    protected override void Start()
    {
        backgroundMusic = Scene.FindIncludingInactive(ObjectNames.BackgroundMusic);
        nc = Scene.Find(ObjectNames.MainCamera)?.Get<NetworkConnect>() ?? Scene.FindFirst<NetworkConnect>();
        if (Client.Services.Find<IAdvertisingService>() is not { } ads) return;
        var settings = Client.Services.Find<AdvertisingSettings>() ?? AdvertisingSettings.Default;
        ads.Initialize(settings.ApplicationId);
        rewardedAd = ads.RewardedVideo;
        rewardedAd.Load(settings.RewardedUnitId);
        rewardedAd.Rewarded += OnRewarded;
        rewardedAd.Closed += OnClosed;
    }

    protected override void OnDestroy()
    {
        if (rewardedAd is null) return;
        rewardedAd.Rewarded -= OnRewarded;
        rewardedAd.Closed -= OnClosed;
    }

    public bool IsLoaded => rewardedAd is { IsLoaded: true };

    public void UserChoseToWatchAd()
    {
        if (rewardedAd is not { IsLoaded: true } ad) return;
        // At full lives the server would refuse the life: no video is shown for nothing.
        if (!OffersLife) return;
        _rewarded = false;
        backgroundMusic?.SetActive(false);
        ad.Show();
    }

    void OnRewarded()
    {
        _rewarded = true;
        StartSequence(StartBackgroundMusic());
        StartSequence(AddLifeHTTPRequest());
    }

    /// <summary>A video closed before its reward would leave the music off for good; it comes back at once.</summary>
    void OnClosed()
    {
        if (!_rewarded) backgroundMusic?.SetActive(true);
    }

    public IEnumerator<Wait> StartBackgroundMusic()
    {
        yield return Wait.Seconds(MusicBackAfter);
        backgroundMusic?.SetActive(true);
    }

    public const string GrantedText = "Reward earned: one extra life";

    /// <summary>What became of the last reward, as the viewer was told; empty before any.</summary>
    public string Outcome { get; private set; } = "";

    /// <summary>
    /// Asks the game server for the life. Only a granted life is reported as earned: a refusal shows the server's
    /// reason (the lives are full, no more today) and a failure says that nothing was added.
    /// </summary>
    public IEnumerator<Wait> AddLifeHTTPRequest()
    {
        if (Client.Services.Find<GameServerConnection>() is not { } server) yield break;
        LifeRequests++;
        var call = server.AddLife();
        yield return call.Send(this);
        Outcome = call.Succeeded ? GrantedText : "No life added: " + ServerReasons.OfFailure(call);
        rewardedAd?.ShowOutcome(Outcome);
        if (call.Succeeded) nc?.getPlayerInfo();
    }

    /// <summary>Whether a video for a life is worth offering: one is loaded and the lives are not full.</summary>
    public bool OffersLife => IsLoaded && !(nc?.pi is { } pi && pi.PlayerInfo.lives >= PlayerInfoController.FullLives);
}
