using Stormdrop.Game.Services;

namespace Stormdrop.Game.Tests.Services;

/// <summary>An advertising service that loads, fails or rewards when the test says so.</summary>
sealed class ScriptedAdvertising : IAdvertisingService
{
    public readonly ScriptedInterstitial Interstitial = new();
    public readonly ScriptedVideo Video = new();
    public readonly List<string> Initialised = new();

    public void Initialize(string applicationId) => Initialised.Add(applicationId);
    /// <summary>
    /// Hands out the same object on each call, so handlers and the Shown count carry over and
    /// UnitId holds the latest id.
    /// </summary>
    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        Interstitial.UnitId = adUnitId;
        return Interstitial;
    }
    public IRewardedVideo RewardedVideo => Video;

    public sealed class ScriptedInterstitial : IInterstitialAd
    {
        public string UnitId = "";
        /// <summary>What a load does: null loads, a text fails with it as the message.</summary>
        public string? FailWith;
        public int Shown;
        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Opening;
        public event Action? Closed;
        public event Action? LeavingApplication;
        public bool IsLoaded { get; private set; }

        public void Load()
        {
            // An empty text also counts as a failure, since only null loads. A failed load leaves
            // IsLoaded as it was.
            if (FailWith is { } message) FailedToLoad?.Invoke(message);
            else
            {
                IsLoaded = true;
                Loaded?.Invoke();
            }
        }

        public void Show()
        {
            // Showing uses up the loaded ad. Closed is not raised here: the test calls Close when
            // it wants that.
            Shown++;
            IsLoaded = false;
            Opening?.Invoke();
        }

        public void Close() => Closed?.Invoke();
        public void LeaveApplication() => LeavingApplication?.Invoke();
    }

    public sealed class ScriptedVideo : IRewardedVideo
    {
        public event Action? Rewarded;
        public event Action? Closed;
        public bool IsLoaded { get; set; }
        public int Shown;
        public void Load(string adUnitId) => IsLoaded = true;
        public void Show()
        {
            // No reward comes from showing alone, so a test can close the video with or without
            // calling Reward first.
            Shown++;
            IsLoaded = false;
        }
        public void Reward() => Rewarded?.Invoke();
        public void Close() => Closed?.Invoke();
    }
}
