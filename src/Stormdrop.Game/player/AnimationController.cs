using Stormdrop.Engine;

namespace Stormdrop.Game.Player;

/// <summary>Chooses the animation state of the local character.</summary>
public sealed class AnimationController : Behaviour
{
    public string currentAnimation = "Idle";
}
