using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Stormdrop.Engine;

/// <summary>The per-frame and contact hooks a behaviour class overrides.</summary>
[Flags]
enum Hooks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    TriggerEnter = 8,
    TriggerStay = 16,
    TriggerExit = 32,
    ParticleCollision = 64,
    Triggers = TriggerEnter | TriggerStay | TriggerExit,
}

/// <summary>
/// Which hooks each behaviour class overrides, found once per class by reflection, so that frames and contact
/// events call only the behaviours that do something there. Kept per client.
/// </summary>
sealed class HookTable
{
    readonly Dictionary<Type, Hooks> _byType = new();

    static readonly (string name, Hooks hook)[] Names =
    {
        ("Update", Hooks.Update), ("FixedUpdate", Hooks.FixedUpdate), ("LateUpdate", Hooks.LateUpdate),
        ("OnTriggerEnter", Hooks.TriggerEnter), ("OnTriggerStay", Hooks.TriggerStay), ("OnTriggerExit", Hooks.TriggerExit),
        ("OnParticleCollision", Hooks.ParticleCollision),
    };

    public Hooks Of([DynamicallyAccessedMembers(Behaviour.HookMembers)] Type type)
    {
        if (_byType.TryGetValue(type, out var hooks)) return hooks;
        hooks = Hooks.None;
        var methods = type.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        foreach (var (name, hook) in Names)
            foreach (var m in methods)
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour))
                {
                    hooks |= hook;
                    break;
                }
        _byType[type] = hooks;
        return hooks;
    }
}
