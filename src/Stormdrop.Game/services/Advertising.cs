using Stormdrop.Engine;

namespace Stormdrop.Game.Services;

/// <summary>The advertising identifiers of a build: the application and the two ad units.</summary>
public sealed record AdvertisingSettings(string ApplicationId, string InterstitialUnitId, string RewardedUnitId)
{
    public static readonly AdvertisingSettings Default = new("stormdrop-house", "stormdrop-house-interstitial", "stormdrop-house-rewarded");
}

/// <summary>An advertising service as the game uses it; each client has its own, as a service of the client.</summary>
public interface IAdvertisingService
{
    void Initialize(string applicationId);
    IInterstitialAd CreateInterstitial(string adUnitId);
    /// <summary>The service's single rewarded-video object.</summary>
    IRewardedVideo RewardedVideo { get; }
}

public interface IInterstitialAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Closed;
    event Action? LeavingApplication;
    void Load();
    bool IsLoaded { get; }
    void Show();
}

public interface IRewardedVideo
{
    /// <summary>The reward was earned: the video ran to its end.</summary>
    event Action? Rewarded;
    /// <summary>The video was closed, with or without a reward.</summary>
    event Action? Closed;
    void Load(string adUnitId);
    bool IsLoaded { get; }
    void Show();
    /// <summary>Tells the viewer what became of the reward once the game server has answered; a service with no screen of its own ignores it.</summary>
    void ShowOutcome(string text) { }
}
