using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Bots;

/// <summary>
/// A bot's vitals: health, shield, storm damage and death. Damage and death reach every copy through the match
/// controller's view, addressed by the bot's name; only the owner copy (the master client's) decides the death.
/// </summary>
public sealed class PlayerControllerAI : Behaviour
{
    public int playerHealth = Vitals.MaxHealth;
    public int playerShield;
    public int maxPlayerShield;
    public NetworkView? networkView;
    public bool _isAlive = true;
    /// <summary>Removed from the bot at its death on every copy: what moves it, shoots for it and makes it solid.</summary>
    public List<Component> componentsToDestroy = new();
    public string lastHit = "";
    public SceneObject? UICanvas;
    public GameManager? gm;
    public SceneObject? health;
    public ZoneManager? zoneManager;
    public float zoneDamageTimer = 1f;
    public SceneObject? killSound;
    public SceneObject? parachute;
    public WeaponController? wc;
    public bool inZone = true;
    /// <summary>The storm dealt the last damage, after any hit.</summary>
    bool _stormDealtLast;
    /// <summary>Game time of the frame in which health first fell to 0 or below; NaN while above.</summary>
    double _downAt = double.NaN;

    /// <summary>
    /// Whether a hit of this bot's still counts: while its health is above 0, and in the very frame in which it fell,
    /// so that two bots that shoot each other down at the same moment both land their hits. Shots that arrive
    /// after that come from a bot that is already down.
    /// </summary>
    public bool HitsCount => playerHealth > 0 || _downAt == Client.Time.Time;

    protected override void Awake()
    {
        gm = Scene.Find(ObjectNames.GameManager)?.Get<GameManager>();
        wc = Object.Get<WeaponController>();
        zoneManager = Scene.Find(ObjectNames.DamageZone)?.Get<ZoneManager>();
        if (gm != null)
        {
            gm.EnableMisc(Object, 0);
            gm.EnableBody(Object, 0);
        }
        networkView = Object.Get<NetworkView>();
    }

    /// <summary>The master client's copy owns the bot and is the one that announces its death.</summary>
    public bool IsOwner => networkView?.IsMine ?? true;

    protected override void Update()
    {
        zoneDamageTimer -= Client.Time.DeltaTime;
        // Only the owner's storm keeps inZone; the owner test keeps a stray flag elsewhere from counting.
        bool owner = IsOwner;
        if (zoneDamageTimer < 0f && !inZone && owner)
        {
            zoneDamageTimer = 1f;
            playerHealth -= zoneManager?.zoneDamage ?? 0;
            _stormDealtLast = true;
            NoteDown();
        }

        if (owner && _isAlive && playerHealth <= 0) AnnounceDeath();
    }

    void AnnounceDeath()
    {
        if (gm != null)
        {
            // The storm's last blow is credited to the last attacker only while that attacker is still alive.
            lastHit = gm.CreditedKiller(lastHit, _stormDealtLast);
            var view = gm.networkView;
            string name = Object.Name;
            view.RPC(Calls.DieAI, CallTarget.AllBuffered, name, lastHit);
            if (lastHit.Length == 0) view.RPC(Calls.AddKillInfo, CallTarget.AllBuffered, name, Calls.KilledWord, Calls.Himself);
            else view.RPC(Calls.AddKillInfo, CallTarget.AllBuffered, lastHit, Calls.KilledWord, name);
            string weapon = BotArms.SelectedName(wc);
            if (weapon != Weapons.Knife) view.RPC(Calls.SpawnWeapon, CallTarget.AllBuffered, weapon, Transform.Position);
        }
        _isAlive = false;
    }

    /// <summary>Shield first, then health; remembers the attacker for the kill feed.</summary>
    public void ReduceHealth(int damage, string fromPlayer)
    {
        Vitals.TakeHit(ref playerHealth, ref playerShield, damage);
        lastHit = fromPlayer;
        _stormDealtLast = false;
        NoteDown();
    }

    public void MedKit() => playerHealth = Vitals.MaxHealth;

    public void IncreaseShield(int newMaxShield)
    {
        playerShield = newMaxShield;
        maxPlayerShield = newMaxShield;
    }

    public void ShieldCell() => playerShield = Vitals.AfterShieldCell(playerShield, maxPlayerShield);

    void NoteDown()
    {
        if (playerHealth <= 0 && double.IsNaN(_downAt)) _downAt = Client.Time.Time;
    }

    /// <summary>Runs on every copy when "DieAI" arrives: the bot stops, loses its marker and effects, and the killer's client counts the kill.</summary>
    public void Die(string lastHit)
    {
        bool wasAlive = _isAlive;
        _isAlive = false;
        // A bot killed mid-burst would otherwise keep its emitters running for good.
        if (Object.Get<AttackControllerAI>() is { } attack) attack.StopShooting();
        foreach (var child in Transform.Children.ToArray())
            if (child.Object.Name is "Indicator" or "Particles") Destroy(child.Object);
        foreach (var c in componentsToDestroy)
            if (c is { IsDestroyed: false }) Destroy(c);
        componentsToDestroy.Clear();
        // "DieAI" is buffered: a second one for the same bot must not count the kill twice.
        if (wasAlive && gm?.myPlayer is { } me && lastHit == me.Name) gm.kills++;
    }

    /// <summary>The owner copy announced this bot's drowning.</summary>
    public bool Drowned { get; private set; }

    /// <summary>The water trigger found this copy in the sea: the owner announces a drowning; no weapon is dropped.</summary>
    public void FallInWater()
    {
        if (!IsOwner || !_isAlive || gm == null) return;
        Drowned = true;
        string name = Object.Name;
        // As for a player: the sea's blow is credited to the last attacker only while it is alive, and the feed
        // names whoever is credited.
        string credited = gm.CreditedKiller(lastHit, stormDealtLast: true);
        gm.networkView.RPC(Calls.DieAI, CallTarget.AllBuffered, name, credited);
        if (credited.Length == 0) gm.networkView.RPC(Calls.AddKillInfo, CallTarget.AllBuffered, name, Calls.KilledWord, Calls.Himself);
        else gm.networkView.RPC(Calls.AddKillInfo, CallTarget.AllBuffered, credited, Calls.KilledWord, name);
    }
}
