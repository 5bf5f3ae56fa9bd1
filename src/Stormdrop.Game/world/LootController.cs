using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Content;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;

namespace Stormdrop.Game.World;

/// <summary>
/// A loot pick-up: it shows the item it offers, and a character that stays inside it for more than a second takes
/// it. Each client counts only its own takers: its local player, and on the master client the bots it owns.
/// In the desktop scheme the local player does not wait: it is offered the item and takes it with a key.
/// </summary>
/// <remarks>
/// Bots use <see cref="currentWeapon"/> to choose what to walk to, and take items by standing in the trigger like
/// players do. A bot's owner may also call <see cref="CanTake"/> and <see cref="Take"/> directly: a gun becomes
/// the bot's weapon and the old one is dropped; a med kit, shield or shield cell goes to the bot's own vitals
/// (the shield test is made on the bot's shield). Either way the pick-up's removal is announced once.
/// </remarks>
public sealed class LootController : Behaviour
{
    /// <summary>Seconds a taker must stay, strictly more.</summary>
    public const float HoldSeconds = 1f;
    // Steps of 0.02 s add up to a hair over one second in single precision; a hold of exactly a second still waits.
    const float HoldTolerance = 1e-4f;

    public SceneObject? itemHolder;
    /// <summary>Builds the model of a loot item under the holder when the spot first offers it; models are made only when needed.</summary>
    public Action<SceneObject, string>? buildItem;
    public List<string> allWeapons = new();
    public string currentWeapon = "";
    public UIImage? progress;
    /// <summary>The ring on the ground that shows the hold filling.</summary>
    public MeshRenderer? progressRing;
    public float timer;
    public GameManager? gm;
    public List<string> allWeaponsFull = new();
    public bool isPickedUp;
    /// <summary>The last index of the weighted list this pick-up was given; -1 until then.</summary>
    public int lootIndex = -1;

    /// <summary>The item offered; kept under its earlier name for the bots' reader.</summary>
    public string weaponName => currentWeapon;

    protected override void Awake()
    {
        gm = Scene.Find(ObjectNames.GameManager)?.Get<GameManager>();
        allWeaponsFull = LootTable.BuildWeightedList();
    }

    /// <summary>Offers entry <paramref name="id"/> of the weighted list; an index outside it changes nothing.</summary>
    public void SetLoot(int id)
    {
        lootIndex = id;
        if (id < 0 || id >= allWeaponsFull.Count) return;
        Offer(allWeaponsFull[id]);
    }

    /// <summary>Offers a dropped weapon.</summary>
    public void SpawnWeapon(string weaponName) => Offer(weaponName);

    void Offer(string item)
    {
        if (itemHolder == null) return;
        if (buildItem != null && itemHolder.Transform.Find(item) == null && LootTable.IsLootName(item)) buildItem(itemHolder, item);
        foreach (var child in itemHolder.Transform.Children)
        {
            child.Object.SetActive(false);
            if (child.Object.Name != item) continue;
            child.Object.SetActive(true);
            currentWeapon = item;
        }
    }

    protected override void Update()
    {
        if (progress != null) progress.FillAmount = timer;
        if (progressRing != null)
        {
            float fill = Math.Clamp(timer, 0f, 1f);
            progressRing.Enabled = fill > 0f;
            progressRing.Size = new Vector3(1.5f * fill, 0.05f, 1.5f * fill);
        }
    }

    /// <summary>Whether a taker counts on this client: the local player, or a bot this client owns.</summary>
    public static bool CountsHere(SceneObject taker) =>
        taker.CompareTag(Tags.Player) ||
        (taker.CompareTag(Tags.PlayerAI) && taker.Get<NetworkView>() is { IsMine: true });

    protected override void OnTriggerStay(Collider other)
    {
        var taker = other.Object;
        // Other players' copies take nothing here, neither do they move the count: their own clients see to them.
        if (!CountsHere(taker)) return;
        // In the desktop scheme the local player takes what it stands on with a key; the prompt offers it.
        if (taker.CompareTag(Tags.Player) && Controls.PlayerControls.IsDesktop(Client))
        {
            Scene.Find(Match.PickUpPrompt.ObjectName)?.Get<Match.PickUpPrompt>()?.InReach(this);
            return;
        }
        timer += Client.Time.DeltaTime;
        if (!(timer > HoldSeconds + HoldTolerance)) return;
        Take(taker);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var o = other.Object;
        if (o.CompareTag(Tags.Player) || o.CompareTag(Tags.PlayerAI)) timer = 0f;
    }

    /// <summary>
    /// Whether this taker would take the item now: a shield only when the taker's shield is below its level, a weapon
    /// only when it is not the one the taker holds (taking it would drop the same weapon on the same spot, to be taken
    /// again a second later, for as long as the taker stands there).
    /// </summary>
    public bool CanTake(SceneObject taker)
    {
        if (isPickedUp || currentWeapon.Length == 0) return false;
        int level = LootTable.ShieldLevel(currentWeapon);
        if (level > 0) return ShieldOf(taker) < level;
        bool consumable = currentWeapon is LootTable.MedKit or LootTable.ShieldCell;
        return consumable || taker.Get<WeaponController>()?.selectedWeapon?.name != currentWeapon;
    }

    static int ShieldOf(SceneObject taker) =>
        taker.Get<PlayerController>()?.playerShield ?? taker.Get<PlayerControllerAI>()?.playerShield ?? 0;

    /// <summary>
    /// Gives the item to a taker counted on this client and announces the pick-up's removal, once. Returns whether
    /// the item was taken; a shield the taker cannot use stays in place.
    /// </summary>
    public bool Take(SceneObject taker)
    {
        if (!CanTake(taker) || !CountsHere(taker)) return false;
        string item = currentWeapon;
        int level = LootTable.ShieldLevel(item);
        bool consumable = level > 0 || item is LootTable.MedKit or LootTable.ShieldCell;
        if (gm?.myPlayer == taker) Sound.SoundObjects.Play(Scene, consumable ? Sound.SoundObjects.PickUpSound : Sound.SoundObjects.WeaponPickUpSound, Transform.Position);
        if (consumable)
        {
            Consume(taker, item, level);
            Announce("", Vector3.Zero);
            Notify(taker, item);
            return true;
        }

        var wc = taker.Get<WeaponController>();
        string old = wc?.selectedWeapon?.name ?? Content.Weapons.Knife;
        if (wc != null)
            foreach (var w in wc.allWeapons)
                if (w.name == item) wc.selectedWeapon = w;
        Announce(old, Transform.Position);
        Notify(taker, item);
        return true;
    }

    /// <summary>Tells the local player what they picked up.</summary>
    void Notify(SceneObject taker, string item)
    {
        if (!taker.CompareTag(Tags.Player)) return;
        Scene.Find(ObjectNames.PickUpNotice)?.Get<Match.PickUpNotice>()?.Show("PICKED UP " + Content.ItemNames.Display(item));
    }

    static void Consume(SceneObject taker, string item, int level)
    {
        if (taker.Get<PlayerController>() is { } pc)
        {
            var view = pc.networkView;
            if (view == null) return;
            if (level > 0) view.RPC(Calls.IncreaseShield, CallTarget.AllBuffered, level);
            else if (item == LootTable.MedKit) view.RPC(Calls.MedKit, CallTarget.AllBuffered);
            else view.RPC(Calls.ShieldCell, CallTarget.AllBuffered);
            return;
        }
        // A bot's vitals are decided by its owner alone, which is the client running this.
        if (taker.Get<PlayerControllerAI>() is { } bot)
        {
            if (level > 0) bot.IncreaseShield(level);
            else if (item == LootTable.MedKit) bot.MedKit();
            else bot.ShieldCell();
        }
    }

    void Announce(string droppedWeapon, Vector3 at)
    {
        isPickedUp = true;
        gm?.networkView.RPC(Calls.DestroyItemPickUp, CallTarget.AllBuffered, Object.Name, droppedWeapon, at);
    }
}
