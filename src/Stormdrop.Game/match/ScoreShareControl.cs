using System.Globalization;
using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Services;

namespace Stormdrop.Game.Match;

/// <summary>Opens and answers the share dialog of the score screen, and shows the outcome on the panel.</summary>
public sealed class ScoreShareControl : Behaviour
{
    public GameManager? gm;
    public SocialShareController? share;
    public SceneObject? dialog;
    public UIText? status;

    /// <summary>What sharing pays, shown on the panel before the click.</summary>
    public static readonly string OfferText = $"SHARE saves a picture of this result: +{SocialShareController.ShareReward} coins, once a day";

    /// <summary>A share of this score screen has been saved; the control then stays off.</summary>
    public bool Done { get; private set; }

    UIButton? _button;

    protected override void Start()
    {
        _button = Object.Get<UIButton>();
        if (status != null && status.Text.Length == 0) status.Text = OfferText;
        if (share == null) return;
        share.Shared += OnShared;
        share.Rewarded += OnRewarded;
        share.RewardRefused += OnRefused;
    }

    protected override void OnDestroy()
    {
        if (share == null) return;
        share.Shared -= OnShared;
        share.Rewarded -= OnRewarded;
        share.RewardRefused -= OnRefused;
    }

    void OnRefused(string reason)
    {
        if (status != null) status.Text = "Picture saved, no coins: " + reason;
    }

    protected override void Update()
    {
        // The picture needs the counted score; one saved picture per score screen.
        if (_button != null) _button.Interactable = gm?.Score != null && !Done && share is { IsBusy: false };
    }

    public void Open()
    {
        if (gm?.Score == null || Done) return;
        dialog?.SetActive(true);
    }

    public void Save()
    {
        dialog?.SetActive(false);
        if (gm?.Score is not { } score || share == null) return;
        string name = Client.Prefs.GetString(PreferenceKeys.Username);
        if (name.Length == 0) name = Client.Services.Find<Replication.NetworkRoom>()?.LocalPlayer?.NickName ?? "";
        share.Share(new ShareCard(name, gm.isWinner, gm.kills, gm.damageDone, gm.secondsSurvived, score.Coins));
    }

    public void Cancel()
    {
        dialog?.SetActive(false);
        share?.OnShare(ShareResult.WasCancelled);
    }

    void OnShared(ShareResult result)
    {
        if (status == null) return;
        if (result.Cancelled) status.Text = OfferText;
        else if (result.Error.Length > 0) status.Text = "The picture could not be saved: " + result.Error;
        else
        {
            Done = true;
            status.Text = "Picture saved: " + Path.GetFileName(result.SavedTo ?? "");
        }
    }

    void OnRewarded(int? coins)
    {
        if (status == null) return;
        status.Text = coins is { } c
            ? $"+{SocialShareController.ShareReward} coins for sharing! You have {c.ToString("N0", CultureInfo.InvariantCulture)}."
            : $"+{SocialShareController.ShareReward} coins for sharing!";
    }
}
