using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Match;

namespace Stormdrop.Game.Bots;

/// <summary>Puts a waypoint 1 unit above the ground beneath it; a waypoint over the sea is removed.</summary>
public sealed class WayPointPositioner : Behaviour
{
    public const float RayLength = 1000f;

    public float speed = 1f;
    public Transform? target;

    protected override void Awake()
    {
        // The sea is a trigger volume, so triggers are asked for; other triggers (loot, storm) are looked through.
        foreach (var hit in Scene.Physics.RaycastAll(Transform.Position, -Vector3.UnitY, RayLength, Layers.Everything, includeTriggers: true))
        {
            if (hit.Object.Name == MatchScene.WaterName)
            {
                Destroy(Object);
                return;
            }
            if (hit.Collider.IsTrigger) continue;
            Transform.Position = hit.Point + Transform.Up;
            return;
        }
    }
}
