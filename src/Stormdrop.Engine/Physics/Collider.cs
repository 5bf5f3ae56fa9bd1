namespace Stormdrop.Engine;

/// <summary>A shape that ray casts, movers and particles meet, or a trigger that reports contacts.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}
