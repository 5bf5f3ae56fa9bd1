using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.Presentation;

/// <summary>
/// Shows a character's outline while something is over its head: every frame a ray goes straight up from 2 units
/// above the object, and the outline among its root's children is on exactly while that ray hits.
/// </summary>
public sealed class OutlineController : Behaviour
{
    public CharacterOutline? outline;
    string? _lastHit;

    protected override void Awake() => outline ??= Transform.Root.Object.GetInChildren<CharacterOutline>(includeInactive: true);

    protected override void Update()
    {
        if (outline == null) return;
        var origin = Transform.Position + Transform.Up * 2f;
        bool hit = Scene.Physics.Raycast(origin, Transform.Up, out var info);
        outline.Enabled = hit;
        string? name = hit ? info.Collider?.Object.Name : null;
        // Logged when the roof changes rather than every frame, so a character indoors does not flood the log.
        if (name != null && name != _lastHit) Log.Message(name);
        _lastHit = name;
    }
}
