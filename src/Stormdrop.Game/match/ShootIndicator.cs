using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.Match;

/// <summary>A minimap marker where a burst of shots started; it fades and removes itself.</summary>
public sealed class ShootIndicator : Behaviour
{
    public string shooter = "";
    public Vector3 worldPosition;
    public float lifetime = 1.5f;

    public void Place(string name, Vector3 position)
    {
        shooter = name;
        worldPosition = position;
        Destroy(Object, lifetime);
    }
}
