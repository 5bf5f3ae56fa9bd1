using Stormdrop.Engine;
using Stormdrop.Game.Player;

namespace Stormdrop.Game.Bots;

/// <summary>What the bot behaviours read of a character's weapons: the selected weapon's name, fire interval and animation states.</summary>
static class BotArms
{
    public static string SelectedName(WeaponController? wc) => wc?.selectedWeapon?.name ?? Content.Weapons.Knife;

    public static float FireRate(WeaponController? wc) => wc?.selectedWeapon?.firerate ?? 0f;

    public static string IdleState(WeaponController? wc) => wc?.selectedWeapon?.idle ?? AnimationControllerAI.KnifeIdle;

    public static string WalkState(WeaponController? wc) => wc?.selectedWeapon?.walk ?? AnimationControllerAI.KnifeWalk;

    /// <summary>Selects the last weapon of the catalogue with this name; an unknown name leaves the selection.</summary>
    public static void Select(WeaponController? wc, string name) => wc?.SelectWeapon(name);

    /// <summary>The item a loot pick-up offers; empty until its loot is set.</summary>
    public static string OfferedItem(SceneObject pickUp) => pickUp.Get<World.LootController>()?.currentWeapon ?? "";
}
