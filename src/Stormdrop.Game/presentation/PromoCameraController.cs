using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.Presentation;

/// <summary>A camera for promotional footage: rises along its own up axis at a steady speed.</summary>
public sealed class PromoCameraController : Behaviour
{
    public float moveSpeed;

    protected override void Update() =>
        Transform.Position += Transform.TransformDirection(Vector3.UnitY * Client.Time.DeltaTime * moveSpeed);
}
