using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.Match;

/// <summary>One of the helicopter's possible start locations: world position and Euler angles in degrees.</summary>
public sealed record StartLocation(Vector3 position, Vector3 rotation);

/// <summary>One row of the level table: immutable, since every match controller's table holds the same rows.</summary>
public sealed record LevelExperience(int level, int startExp, int endExp, string sprite);

/// <summary>One kill-feed entry.</summary>
public sealed class KillInfo
{
    public string killer;
    public string weapon;
    public string killed;

    public KillInfo(string killer, string weapon, string killed)
    {
        this.killer = killer;
        this.weapon = weapon;
        this.killed = killed;
    }

    public override string ToString() => killer + weapon + killed;
}

/// <summary>A named surface colour, such as a parachute's.</summary>
public sealed record Material(string Name, Color Color);
