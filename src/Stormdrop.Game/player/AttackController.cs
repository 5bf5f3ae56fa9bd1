using Stormdrop.Engine;

namespace Stormdrop.Game.Player;

/// <summary>The shooting state of a character.</summary>
public sealed class AttackController : Behaviour
{
    public bool isShooting;
    public bool isMoving;
}
