using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Server;

namespace Stormdrop.Game.Services;

/// <summary>
/// Starts the social-share service when it is created and rewards a completed share: <c>addiap.php</c> with 500
/// coins, then the profile is loaded again. A cancelled or failed share, or a refused reward, grants nothing.
/// </summary>
public sealed class SocialShareController : Behaviour
{
    public const int ShareReward = Stormdrop.Shared.GameRules.ShareReward;

    /// <summary>Raised when a share has ended, whatever the outcome.</summary>
    public event Action<ShareResult>? Shared;

    /// <summary>Raised after the reward was granted and the profile loaded again, with the coins the server now holds (null when the load failed).</summary>
    public event Action<int?>? Rewarded;

    /// <summary>Raised when the reward was not granted, with the reason in words (the server's, or no answer).</summary>
    public event Action<string>? RewardRefused;

    ISocialShare? Sdk => Client.Services.Find<ISocialShare>();

    public bool IsBusy { get; private set; }

    protected override void Awake()
    {
        if (Sdk is not { } sdk) return;
        if (sdk.IsInitialized) sdk.ActivateApp();
        else sdk.Init(InitCallback);
    }

    public void InitCallback()
    {
        if (Sdk is { IsInitialized: true } sdk) sdk.ActivateApp();
        else Log.Message("Failed to initialise the social share service");
    }

    /// <summary>Shares the picture of a result through the service; the outcome arrives in <see cref="OnShare"/>.</summary>
    public void Share(ShareCard card)
    {
        if (IsBusy) return;
        if (Sdk is not { IsInitialized: true } sdk)
        {
            OnShare(new ShareResult(false, "sharing is not available"));
            return;
        }
        IsBusy = true;
        sdk.Share(card, OnShare);
    }

    public void OnShare(ShareResult result)
    {
        IsBusy = false;
        if (result.Cancelled || result.Error.Length > 0)
        {
            Log.Message("Share error: " + result.Error);
            Shared?.Invoke(result);
            return;
        }
        Log.Message("Success");
        Shared?.Invoke(result);
        StartSequence(AddShareRequestHTTPRequest(ShareReward));
    }

    public IEnumerator<Wait> AddShareRequestHTTPRequest(int value)
    {
        if (Client.Services.Find<GameServerConnection>() is not { } server) yield break;
        var call = server.AddIap(value);
        yield return call.Send(this);
        if (!call.Succeeded)
        {
            RewardRefused?.Invoke(ServerReasons.OfFailure(call));
            yield break;
        }
        Log.Message(call.Body);
        // In the lobby its controller loads the profile into the panels; elsewhere the profile is asked for here.
        if (Scene.Find(ObjectNames.MainCamera)?.Get<NetworkConnect>() is { } lobby)
        {
            yield return Wait.For(lobby.getPlayerInfo());
            Rewarded?.Invoke(lobby.pi?.PlayerInfo.coins);
            yield break;
        }
        var profile = server.GetPlayerInfo();
        yield return profile.Send(this);
        Rewarded?.Invoke(profile.Succeeded ? profile.Result.Coins : null);
    }
}
