using Stormdrop.Engine;

namespace Stormdrop.Game.Presentation;

/// <summary>
/// A plane for promotional footage. Every frame it moves by its forward vector × frame time × speed, with that
/// vector read in its own axes: a plane turned about its vertical axis therefore flies at twice its turn.
/// </summary>
public sealed class PromotionPlane : Behaviour
{
    public float moveSpeed;

    protected override void Update() =>
        Transform.Position += Transform.TransformDirection(Transform.Forward * Client.Time.DeltaTime * moveSpeed);
}
