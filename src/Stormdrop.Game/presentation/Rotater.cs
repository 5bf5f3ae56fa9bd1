using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.Presentation;

/// <summary>Turns its object about its own axes at a steady speed: first about x, then y, then z, each that is set.</summary>
public sealed class Rotater : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float rotateSpeed;
    public bool x, y, z;

    protected override void Update()
    {
        float angle = rotateSpeed * Client.Time.DeltaTime;
        if (x) Transform.Rotate(new Vector3(angle, 0, 0));
        if (y) Transform.Rotate(new Vector3(0, angle, 0));
        if (z) Transform.Rotate(new Vector3(0, 0, angle));
    }
}
