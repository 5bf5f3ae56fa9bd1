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
public sealed class PlayerControllerAI : CharacterVitals
{
    public SceneObject? killSound;
    public bool inZone = true;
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

    protected override void Update()
    {
        // Only the owner's storm keeps inZone; the owner test keeps a stray flag elsewhere from counting. Once the
        // match is over the storm spares bots as it spares players: the winner stays the winner.
        bool owner = IsOwner;
        if (StormTick(outside: !inZone && owner && !MatchOver)) NoteDown();

        if (owner && _isAlive && playerHealth <= 0) AnnounceDeath();
    }

    void AnnounceDeath()
    {
        if (gm != null)
        {
            // The storm's last blow is credited to the last attacker only while that attacker is still alive.
            lastHit = gm.CreditedKiller(lastHit, StormDealtLast);
            var view = gm.networkView;
            view.RPC(Calls.DieAI, CallTarget.AllBuffered, Object.Name, lastHit);
            AnnounceKill(view, lastHit);
            string weapon = BotArms.SelectedName(wc);
            if (weapon != Weapons.Knife) view.RPC(Calls.SpawnWeapon, CallTarget.AllBuffered, weapon, Transform.Position);
        }
        _isAlive = false;
    }

    /// <summary>Shield first, then health; remembers the attacker for the kill feed.</summary>
    public void ReduceHealth(int damage, string fromPlayer)
    {
        TakeHit(damage, fromPlayer);
        NoteDown();
    }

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
        RemoveAtDeath();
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
        // As for a player: the sea's blow is credited to the last attacker only while it is alive, and the feed
        // names whoever is credited.
        string credited = gm.CreditedKiller(lastHit, stormDealtLast: true);
        gm.networkView.RPC(Calls.DieAI, CallTarget.AllBuffered, Object.Name, credited);
        AnnounceKill(gm.networkView, credited);
    }
}
