using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Player;

namespace Stormdrop.Game.Match;

/// <summary>
/// The aim reticle of the match screen: it sits on the input's aim screen point (the crosshair of the desktop
/// scheme, the cursor otherwise) while the local player's character is alive, turns red while a character is
/// under it, and shows a cross for a moment whenever a hit of the local player lands.
/// </summary>
public sealed class CrosshairController : Behaviour
{
    public GameManager? gm;
    /// <summary>The reticle's marks, tinted while a character is under it.</summary>
    public List<UIGraphic> marks = new();
    /// <summary>The cross shown after a hit.</summary>
    public List<UIGraphic> hitMarks = new();
    public Color normalColor = new(1f, 1f, 1f, 0.95f);
    public Color onTargetColor = new(1f, 0.25f, 0.2f, 1f);
    /// <summary>Seconds the cross stays after a hit.</summary>
    public float hitShowSeconds = 0.3f;

    float _hitLeft;
    int _seenDamage;

    /// <summary>The reticle is drawn this frame.</summary>
    public bool Shown { get; private set; }
    /// <summary>A character is under the reticle.</summary>
    public bool OnTarget { get; private set; }
    /// <summary>The cross of a hit is drawn this frame.</summary>
    public bool HitShown => Shown && _hitLeft > 0f;

    protected override void Awake() => gm ??= Scene.Find(ObjectNames.GameManager)?.Get<GameManager>();

    protected override void LateUpdate()
    {
        var me = gm?.myPlayer;
        var attack = me is { IsDestroyed: false } ? me.Get<AttackController>() : null;
        var point = Client.Input.AimScreenPoint;
        Shown = point != null && attack != null && gm is { gameEnded: false } && me!.Get<PlayerController>() is { _isAlive: true };

        // Every hit this client reports for its player grows the damage count.
        int damage = gm?.damageDone ?? 0;
        if (damage > _seenDamage) _hitLeft = hitShowSeconds;
        _seenDamage = damage;
        _hitLeft -= Client.Time.DeltaTime;

        OnTarget = Shown && attack!.aimedCharacter is { IsDestroyed: false };
        if (Shown && Object.Get<UIRect>() is { } rect)
            rect.LocalPosition = point!.Value - new Vector2(Client.Screen.Width, Client.Screen.Height) / 2f;
        foreach (var mark in marks)
        {
            mark.Enabled = Shown;
            mark.Color = OnTarget ? onTargetColor : normalColor;
        }
        foreach (var mark in hitMarks) mark.Enabled = HitShown;
    }
}
