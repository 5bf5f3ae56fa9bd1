using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Match;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Player;

/// <summary>
/// A human character's health and shield, on every copy; the owner copy also takes the storm damage, drives the
/// match screen's bars and announces the death. Damage, healing and shields arrive as calls on the character's view.
/// </summary>
public sealed class PlayerController : CharacterVitals
{
    public UIImage? HealthBar;
    public UIImage? ShieldBar;

    /// <summary>Deaths this copy announced ("Die" sent); the owner copy announces at most one from damage.</summary>
    public int DeathAnnouncements { get; private set; }

    bool _dieHandled;
    bool _weaponDropped;
    string? _weaponAtDeath;

    protected override void Awake()
    {
        UICanvas = Scene.Find(ObjectNames.UICanvas);
        gm = Scene.Find(ObjectNames.GameManager)?.Get<GameManager>();
        health = Scene.Find("Health");
        zoneManager = Scene.Find(ObjectNames.DamageZone)?.Get<ZoneManager>();
        wc = Object.Get<WeaponController>();
        networkView = Object.Get<NetworkView>();
        parachute ??= Transform.Find("parachute")?.Object;
        if (networkView != null)
        {
            // A hit named after a shooter its sender does not control is another client's forgery: ignored.
            networkView.On<int, string>(Calls.ReduceHealth, (damage, from) => { if (networkView.SenderCouldReport(from)) ReduceHealth(damage, from); });
            networkView.On(Calls.MedKit, MedKit);
            networkView.On<int>(Calls.IncreaseShield, IncreaseShield);
            networkView.On(Calls.ShieldCell, ShieldCell);
            networkView.On<string>(Calls.Die, Die);
        }

        if (IsOwner) Object.Tag = Tags.Player;
        else
        {
            Object.Tag = Tags.Enemy;
            var owner = networkView?.Owner;
            if (gm != null && owner != null)
            {
                if (GameManager.PropInt(owner, PlayerProps.Misc) is { } misc) gm.EnableMisc(Object, misc);
                if (GameManager.PropInt(owner, PlayerProps.Body) is { } body) gm.EnableBody(Object, body);
                if (parachute != null && GameManager.PropInt(owner, PlayerProps.Parachute) is { } chute) gm.EnableParachute(parachute, chute);
            }
        }
        if (networkView?.Owner is { } player) Object.Name = player.NickName;

        HealthBar = Scene.Find("healthBarInside")?.Get<UIImage>();
        ShieldBar = Scene.Find("shieldBarInside")?.Get<UIImage>();
    }

    protected override void Update()
    {
        // Only the owner copy follows the storm: the zone's flag describes the local player alone, and a remote
        // copy learns of its storm death from its owner's "Die". A dead character takes no more storm damage
        // (it would flash the hurt overlay over the end screens every second), and neither does the local player
        // once this client's match has ended: the winner stays the winner while the storm closes on.
        if (IsOwner && _isAlive && !MatchOver)
        {
            if (StormTick(outside: zoneManager is { inZone: false })) FlashBlood();
            UpdateBars();
        }

        if (!_isAlive || playerHealth > 0 || (IsOwner && MatchOver)) return;
        _isAlive = false;
        if (!IsOwner)
        {
            if (SpeaksForAwayOwner) AnnounceDeathOfAwayOwner();
            return;
        }
        AnnounceDeath();
    }

    /// <summary>
    /// The owner's connection is lost and its place kept: its character stands and can be killed, and the master
    /// client announces that death in its stead (the owner sets its own dead mark when it comes back).
    /// </summary>
    bool SpeaksForAwayOwner =>
        networkView is { Owner.IsAway: true } view && view.Room is { IsMasterClient: true } && gm is { gameEnded: false };

    void AnnounceDeathOfAwayOwner()
    {
        if (gm == null) return;
        lastHit = gm.CreditedKiller(lastHit, false);
        // The master drops the weapon here; the kill announcement that follows must not drop a second one.
        _weaponDropped = true;
        SendDie();
        string weapon = wc?.selectedWeapon?.name ?? Weapons.Knife;
        gm.networkView.RPC(Calls.SpawnWeapon, CallTarget.AllBuffered, weapon, Transform.Position);
        gm.networkView.RPC(Calls.AddKillInfo, CallTarget.AllBuffered, lastHit, Calls.KilledWord, Object.Name);
    }

    void UpdateBars()
    {
        if (HealthBar != null) HealthBar.FillAmount = playerHealth >= 1 ? playerHealth / (float)Vitals.MaxHealth : 0f;
        if (ShieldBar == null) return;
        ShieldBar.FillAmount = playerShield >= 1 ? playerShield / (float)Vitals.MaxHealth : 0f;
        if (ShieldColour(maxPlayerShield) is { } colour) ShieldBar.Color = colour;
    }

    /// <summary>The shield bar's colour for a shield level; none for a level that is not one of the five.</summary>
    public static Color? ShieldColour(int level) => level switch
    {
        0 => new Color(0, 0, 0, 0),
        25 => new Color(0.5f, 0.5f, 0.5f, 1),
        50 => new Color(0, 0, 1, 1),
        // Authored as (255, 0, 255): both channels saturate, which shows as magenta.
        75 => new Color(1, 0, 1, 1),
        100 => new Color(1, 0.9215686f, 0.0156863f, 1),
        _ => null,
    };

    void AnnounceDeath()
    {
        var room = Client.Services.Find<NetworkRoom>();
        // The storm's last blow is credited to the last attacker only while that attacker is still alive.
        if (gm != null) lastHit = gm.CreditedKiller(lastHit, StormDealtLast);
        room?.Client.SetProperty(PlayerProps.IsDead, true);
        SendDie();
        ShowEliminated();
        if (gm != null)
        {
            // Only the master client drops weapons: another player's drop is made by the master when the kill is announced.
            if (room == null || room.Client.IsMasterClient)
                gm.networkView.RPC(Calls.SpawnWeapon, CallTarget.AllBuffered, wc?.selectedWeapon?.name ?? Weapons.Knife, Transform.Position);
            gm.networkView.RPC(Calls.AddKillInfo, CallTarget.AllBuffered, lastHit, Calls.KilledWord, Object.Name);
        }
    }

    /// <summary>The local player's elimination screen: its killer's figure, a bot's, or the storm's.</summary>
    void ShowEliminated()
    {
        var room = Client.Services.Find<NetworkRoom>();
        if (gm != null && room != null)
        {
            bool byPlayer = false;
            foreach (var p in room.Players)
            {
                if (p == room.LocalPlayer || p.NickName != lastHit) continue;
                byPlayer = true;
                gm.StartSequence(gm.KilledBy(p));
            }
            // A bot, or nobody at all (the storm): the name as recorded, empty after a storm death.
            if (!byPlayer) gm.StartSequence(gm.KilledByAI(lastHit));
        }
    }

    void SendDie()
    {
        DeathAnnouncements++;
        networkView?.RPC(Calls.Die, CallTarget.AllBuffered, lastHit);
    }

    void FlashBlood() => Scene.Find("Blood")?.Get<BloodIndicatorController>()?.ActivateBloodIndicator();

    /// <summary>Damage from a shot or an explosion: the shield takes it first; health is not clamped.</summary>
    public void ReduceHealth(int damage, string fromPlayer)
    {
        // A shot or blast still on its way when the match ended does not hurt the local player any more.
        if (IsOwner && MatchOver) return;
        if (IsOwner) FlashBlood();
        TakeHit(damage, fromPlayer);
    }

    /// <summary>The owner's death announcement, on every copy: effects and listed components go, the killer's client counts the kill.</summary>
    public void Die(string lastHit)
    {
        // Only the first "Die" counts: the kill must not be counted twice.
        if (_dieHandled) return;
        _dieHandled = true;
        _weaponAtDeath = wc?.selectedWeapon?.name ?? Weapons.Knife;
        // A remote copy does not follow the owner's storm damage, so this is how it learns of the death.
        _isAlive = false;
        if (Object.Get<AttackController>() is { } attack) attack.StopShooting();
        RemoveAtDeath();
        if (gm?.myPlayer is { } me && lastHit == me.Name) gm.kills++;
        // Killed while this client's connection was lost: the master announced it; back in the room, the owner
        // takes the dead mark and sees its elimination as after any death.
        if (IsOwner && DeathAnnouncements == 0 && !MatchOver)
        {
            this.lastHit = lastHit;
            Client.Services.Find<NetworkRoom>()?.Client.SetProperty(PlayerProps.IsDead, true);
            ShowEliminated();
        }
    }

    /// <summary>
    /// On the master client, for another player's character that has died: drops the weapon it held where its copy
    /// fell, once. The kill announcement calls it; a drowning, announced as "himself", drops nothing.
    /// </summary>
    public void DropWeaponAtDeath(NetworkView matchView)
    {
        if (IsOwner || !_dieHandled || _weaponDropped) return;
        _weaponDropped = true;
        matchView.RPC(Calls.SpawnWeapon, CallTarget.AllBuffered, _weaponAtDeath ?? Weapons.Knife, Transform.Position);
    }

    /// <summary>The sea took this copy. The owner announces a drowning; no weapon is dropped.</summary>
    public void FallInWater()
    {
        // A character that is already dead (shot, or drowned before) does not announce a second death.
        if (IsOwner && MatchOver) return;
        bool wasAlive = _isAlive;
        _isAlive = false;
        if (!IsOwner || !wasAlive) return;
        Client.Services.Find<NetworkRoom>()?.Client.SetProperty(PlayerProps.IsDead, true);
        // The sea dealt the last blow: like the storm's, it is credited to the last attacker only while that attacker
        // is alive, and the feed names whoever is credited (nobody: the character drowned itself).
        if (gm != null) lastHit = gm.CreditedKiller(lastHit, stormDealtLast: true);
        SendDie();
        if (gm != null) AnnounceKill(gm.networkView, lastHit);
        // A drowning is a death like any other for the one who drowned: it gets the elimination screen.
        gm?.StartSequence(gm.KilledByCause(GameManager.DrownedBanner));
    }
}
