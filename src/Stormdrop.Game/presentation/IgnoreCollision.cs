using Stormdrop.Engine;
using Stormdrop.Game.Match;

namespace Stormdrop.Game.Presentation;

/// <summary>At start, lets the local player's character pass through the box collider of this object.</summary>
public sealed class IgnoreCollision : Behaviour
{
    public GameManager? gm;

    protected override void Start()
    {
        gm ??= Scene.Find(ObjectNames.GameManager)?.Get<GameManager>();
        var mover = gm?.myPlayer is { IsDestroyed: false } player ? player.Get<CharacterMover>() : null;
        if (mover != null && Object.Get<BoxCollider>() is { } box) Scene.Physics.IgnoreCollision(mover, box);
    }
}
