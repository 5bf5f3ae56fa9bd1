using Stormdrop.Engine;

namespace Stormdrop.Game.Lobby.Locker;

/// <summary>The locker's grid switches on the lobby controller, and the lobby character's preview of a head or body.</summary>
public sealed class LockerGrids
{
    readonly NetworkConnect _lobby;

    internal LockerGrids(NetworkConnect lobby) => _lobby = lobby;

    SceneObject?[] Grids => [_lobby.headsv, _lobby.bodysv, _lobby.parachutesv, _lobby.emotesv];

    /// <summary>The four category cards again, and no grid.</summary>
    internal void ReturnLocker()
    {
        foreach (var grid in Grids) SetParentFace(grid, true);
        foreach (var grid in Grids) grid?.SetActive(false);
    }

    internal void ShowGrid(SceneObject? shown)
    {
        foreach (var grid in Grids) SetParentFace(grid, false);
        foreach (var grid in Grids) grid?.SetActive(grid == shown);
    }

    /// <summary>The image of a grid's parent, its control and its "Face" child (the label), on or off.</summary>
    static void SetParentFace(SceneObject? grid, bool on)
    {
        if (grid?.Transform.Parent?.Object is not { } parent) return;
        if (parent.Get<UIImage>() is { } image) image.Enabled = on;
        if (parent.Get<UIButton>() is { } button) button.Enabled = on;
        parent.Transform.Find("Face")?.Object.SetActive(on);
    }

    /// <summary>Shows only the child named <paramref name="name"/> of a container of the lobby character.</summary>
    internal static void ShowOnly(SceneObject? container, string name)
    {
        if (container == null) return;
        foreach (var child in container.Transform.Children) child.Object.SetActive(child.Object.Name == name);
    }
}
