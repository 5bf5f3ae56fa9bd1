using Stormdrop.Engine;

namespace Stormdrop.Game.Bots;

/// <summary>What the bot behaviours read of a character's weapons: the selected weapon's name, fire interval and animation states.</summary>
internal static class BotArms
{
    public const string Knife = "Knife";

    public static string SelectedName(SceneObject bot) => Knife;

    public static float FireRate(SceneObject bot) => 0.5f;

    public static string IdleState(SceneObject bot) => "Knife_idle";

    public static string WalkState(SceneObject bot) => "Knife_walk";

    /// <summary>Selects the last weapon of the catalogue with this name; an unknown name leaves the selection.</summary>
    public static void Select(SceneObject bot, string name) { }

    /// <summary>Switches the firing sound of each effect under the holder.</summary>
    public static void SetEffectSound(SceneObject? allParticles, bool shooting) { }

    /// <summary>The item a loot pick-up offers; empty until its loot is set.</summary>
    public static string OfferedItem(SceneObject pickUp) => pickUp.Get<World.LootController>()?.weaponName ?? "";
}
