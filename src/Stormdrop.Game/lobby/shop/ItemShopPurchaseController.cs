using System.Globalization;
using Stormdrop.Engine;
using Stormdrop.Game.Server;
using Stormdrop.Shared;

namespace Stormdrop.Game.Lobby.Shop;

/// <summary>
/// The purchase step of the item shop, on the confirmation panel: posts the offer of a slot, then shows the bought
/// item and reloads the profile, or shows the failure popup with a short reason. Only an accepted purchase counts
/// as bought: "not enough coins", a refusal (the offer is gone, the item is owned already) and an unreachable
/// server all leave the profile as it was.
/// </summary>
public sealed class ItemShopPurchaseController : Behaviour
{
    public const string NotEnoughCoins = AnswerCodes.NotEnoughCoins;

    public NetworkConnect? nc;
    public SceneObject? ItemShopPopup;
    public SceneObject? ItemShopPopupFailed;
    /// <summary>The failure popup's line that says why.</summary>
    public UIText? failureReason;
    /// <summary>The control that confirms; off while a purchase is on its way.</summary>
    public UIButton? confirmButton;

    /// <summary>The purchase on its way, if any.</summary>
    public Sequence? Purchasing { get; private set; }

    /// <summary>The offer the last accepted purchase bought.</summary>
    public ItemShopItem? LastBought { get; private set; }

    /// <summary>The reason the last failure popup gave.</summary>
    public string LastFailure { get; private set; } = "";

    protected override void Start() => nc ??= Scene.Find(ObjectNames.MainCamera)?.Get<NetworkConnect>();

    /// <summary>Buys the offer of a slot: 0 and 1 the weekly offers, 2 the first daily one, any other the second.</summary>
    public void PurchaseItem(int index)
    {
        nc ??= Scene.Find(ObjectNames.MainCamera)?.Get<NetworkConnect>();
        if (nc == null || Purchasing is { IsDone: false }) return;
        var offer = index switch
        {
            0 => nc.weeklyItems.ElementAtOrDefault(0),
            1 => nc.weeklyItems.ElementAtOrDefault(1),
            2 => nc.dailyItems.ElementAtOrDefault(0),
            _ => nc.dailyItems.ElementAtOrDefault(1),
        };
        if (offer == null)
        {
            Fail("The offers have not arrived yet.");
            return;
        }
        // Run on the lobby controller, so that closing this panel does not cut the purchase short.
        Purchasing = nc.StartSequence(Purchase(offer));
    }

    IEnumerator<Wait> Purchase(ItemShopItem offer)
    {
        if (Client.Services.Find<GameServerConnection>() is not { } server)
        {
            Fail(FormAnswers.Unreachable);
            yield break;
        }
        if (confirmButton != null) confirmButton.Interactable = false;
        var call = server.PurchaseItem(offer);
        yield return call.Send(nc!);
        if (confirmButton != null) confirmButton.Interactable = true;
        if (!call.Succeeded)
        {
            Log.Error(call.Error ?? "The purchase failed.");
            Fail(ReasonFor(call));
            yield break;
        }
        Log.Message(call.Body);
        if (!call.Result)
        {
            Fail("Not enough coins.");
            yield break;
        }
        LastBought = offer;
        nc!.StartSequence(ReloadThenClose());
        ItemShopPopup?.SetActive(true);
        var inv = CultureInfo.InvariantCulture;
        ItemShopPopup?.Get<ItemShopPopup>()?.EnableItemShopPopup(
            int.Parse(offer.type, inv), int.Parse(offer.id, inv), offer.name, int.Parse(offer.tier, inv));
    }

    IEnumerator<Wait> ReloadThenClose()
    {
        yield return Wait.For(nc!.ReloadProfile());
        Object.SetActive(false);
    }

    void Fail(string reason)
    {
        Scene.Instantiate(Sound.SoundObjects.DeniedSound, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        LastFailure = reason;
        if (failureReason != null) failureReason.Text = reason;
        ItemShopPopupFailed?.SetActive(true);
    }

    /// <summary>What the failure popup says about a purchase the server refused or never answered.</summary>
    public static string ReasonFor(ServerCall call)
    {
        string error = call.Error ?? "";
        return call.Status switch
        {
            null => FormAnswers.Unreachable,
            401 => "Sign in again to buy.",
            409 when error.Contains("owned", StringComparison.OrdinalIgnoreCase) => "You own this item already.",
            409 or 404 when error.Contains("offer", StringComparison.OrdinalIgnoreCase) => "This offer is no longer on sale.",
            409 => "The shop refused this purchase.",
            429 => FormAnswers.TooManyTries,
            _ => "The purchase could not be made.",
        };
    }
}
