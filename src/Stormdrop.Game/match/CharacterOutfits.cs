using Stormdrop.Engine;
using Stormdrop.Game.Cosmetics;

namespace Stormdrop.Game.Match;

/// <summary>How a character shows the items it wears: the head and body models in its containers, the parachute's colour.</summary>
public static class CharacterOutfits
{
    /// <summary>Shows the head model of an identifier on a character.</summary>
    public static void EnableMisc(SceneObject player, int misc) => EnableInContainer(player, ObjectNames.MiscContainer, misc);

    /// <summary>Shows the body model of an identifier on a character.</summary>
    public static void EnableBody(SceneObject player, int body) => EnableInContainer(player, ObjectNames.BodyContainer, body);

    static void EnableInContainer(SceneObject player, string container, int id)
    {
        Transform? last = null;
        foreach (var o in player.SelfAndDescendants())
            if (o.Name == container && o.ActiveInHierarchy) last = o.Transform;
        if (last == null) return;
        string text = ItemIds.ToText(id);
        foreach (var child in last.Children.ToArray()) child.Object.SetActive(false);
        foreach (var child in last.Children.ToArray())
            if (child.Object.Name == text) child.Object.SetActive(true);
    }

    /// <summary>Gives a parachute model the material of an identifier among <paramref name="materials"/>; the last matching material wins.</summary>
    public static void EnableParachute(SceneObject playerParachute, int parachute, List<Material> materials)
    {
        string text = ItemIds.ToText(parachute);
        Material? chosen = null;
        foreach (var m in materials)
            if (m.Name == text) chosen = m;
        if (chosen == null) return;
        if (playerParachute.Get<MeshRenderer>() is { } canopy) canopy.Color = chosen.Color;
    }

    /// <summary>The identifier of the item a character shows in one of its containers; null when it shows none.</summary>
    public static int? ShownItem(SceneObject character, string container)
    {
        Transform? last = null;
        foreach (var o in character.SelfAndDescendants())
            if (o.Name == container) last = o.Transform;
        if (last == null) return null;
        foreach (var child in last.Children)
            if (child.Object.ActiveSelf && ItemIds.Parse(child.Object.Name) is { } id) return id;
        return null;
    }
}
