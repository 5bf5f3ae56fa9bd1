using Stormdrop.Engine;
using Stormdrop.Game.Match;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Player;

/// <summary>
/// What a human character (<see cref="PlayerController"/>) and a bot (<see cref="Bots.PlayerControllerAI"/>) share
/// of their vitals: health and shield with the items that restore them, a hit, the storm's tick, what goes from the
/// character at its death, and the kill-feed line that names who is credited.
/// </summary>
public abstract class CharacterVitals : Behaviour
{
    public int playerHealth = Vitals.MaxHealth;
    public int playerShield;
    public int maxPlayerShield;
    public NetworkView? networkView;
    public bool _isAlive = true;
    /// <summary>Removed from the character at its death on every copy: what moves it, shoots for it and makes it solid.</summary>
    public List<Component> componentsToDestroy = new();
    public string lastHit = "";
    public SceneObject? UICanvas;
    public GameManager? gm;
    public SceneObject? health;
    public ZoneManager? zoneManager;
    public float zoneDamageTimer = 1f;
    /// <summary>The parachute model under the character.</summary>
    public SceneObject? parachute;
    public WeaponController? wc;

    /// <summary>Whether a character (a human's or a bot's) is alive; an object without vitals is not.</summary>
    public static bool IsAlive(SceneObject character) => character.Get<CharacterVitals>() is { _isAlive: true };

    /// <summary>The owner copy decides the character's storm damage and announces its death.</summary>
    public bool IsOwner => networkView?.IsMine ?? true;

    /// <summary>This client's match is over: the storm hurts nobody any more, so the winner stays the winner.</summary>
    protected bool MatchOver => gm is { gameEnded: true };

    /// <summary>The storm dealt the last damage, after any hit.</summary>
    protected bool StormDealtLast { get; private set; }

    /// <summary>
    /// Counts the storm's timer down; once it has run out while the character is outside the safe zone, the storm
    /// takes its damage and the timer starts its next second. True when the storm struck.
    /// </summary>
    protected bool StormTick(bool outside)
    {
        zoneDamageTimer -= Client.Time.DeltaTime;
        if (zoneDamageTimer >= 0f || !outside) return false;
        zoneDamageTimer = 1f;
        playerHealth -= zoneManager?.zoneDamage ?? 0;
        StormDealtLast = true;
        return true;
    }

    /// <summary>Damage from a shot or a blast: the shield takes it first, health is not clamped; the attacker is kept for the kill feed.</summary>
    protected void TakeHit(int damage, string fromPlayer)
    {
        Vitals.TakeHit(ref playerHealth, ref playerShield, damage);
        lastHit = fromPlayer;
        StormDealtLast = false;
    }

    public void MedKit() => playerHealth = Vitals.MaxHealth;

    /// <summary>A shield item: shield and level both become the item's level, even when that is lower.</summary>
    public void IncreaseShield(int newMaxShield)
    {
        playerShield = newMaxShield;
        maxPlayerShield = newMaxShield;
    }

    public void ShieldCell() => playerShield = Vitals.AfterShieldCell(playerShield, maxPlayerShield);

    /// <summary>At a death, on every copy: the marker and the effects under the character go, and the listed components.</summary>
    protected void RemoveAtDeath()
    {
        foreach (var child in Transform.Children.ToArray())
            if (child.Object.Name is "Indicator" or "Particles") Destroy(child.Object);
        foreach (var c in componentsToDestroy)
            if (c is { IsDestroyed: false }) Destroy(c);
        componentsToDestroy.Clear();
    }

    /// <summary>The kill feed's line for a death: the credited killer's, or the character's own when nobody is credited.</summary>
    protected void AnnounceKill(NetworkView matchView, string credited)
    {
        if (credited.Length == 0) matchView.RPC(Calls.AddKillInfo, CallTarget.AllBuffered, Object.Name, Calls.KilledWord, Calls.Himself);
        else matchView.RPC(Calls.AddKillInfo, CallTarget.AllBuffered, credited, Calls.KilledWord, Object.Name);
    }
}
