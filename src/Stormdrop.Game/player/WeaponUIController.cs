using Stormdrop.Engine;
using Stormdrop.Game.Match;

namespace Stormdrop.Game.Player;

/// <summary>One weapon's icon: the weapon's name and its picture.</summary>
public sealed record WeaponUI(string name, Picture sprite);

/// <summary>
/// The weapon in the local player's hand on the match screen: its icon, and its name beside it. The panel shows
/// only while the local player's character is alive.
/// </summary>
public sealed class WeaponUIController : Behaviour
{
    public List<WeaponUI> AllWeaponUI = new();
    public UIImage? weaponUI;
    public UIText? weaponName;
    /// <summary>What is shown only while there is a weapon in hand.</summary>
    public SceneObject? content;
    public GameManager? gm;

    protected override void Start() => gm ??= Scene.Find(ObjectNames.GameManager)?.Get<GameManager>();

    protected override void Update()
    {
        var me = gm?.myPlayer;
        bool alive = me is { IsDestroyed: false } && me.Get<PlayerController>() is { _isAlive: true };
        if (content != null && content.ActiveSelf != alive) content.SetActive(alive);
        if (!alive || me!.Get<WeaponController>()?.selectedWeapon is not { } weapon) return;
        // The last entry of the name wins; a weapon without an entry keeps the icon shown before.
        foreach (var entry in AllWeaponUI)
            if (entry.name == weapon.name && weaponUI != null) weaponUI.Picture = entry.sprite;
        if (weaponName != null) weaponName.Text = Content.ItemNames.Display(weapon.name);
    }
}
