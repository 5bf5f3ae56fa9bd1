using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Player;
using Stormdrop.Game.World;

namespace Stormdrop.Game.Match;

/// <summary>
/// The code of the events that come once or a few times late in a match (an elimination screen, the match's end, an
/// explosion, a med kit or a shield used), compiled while the match loads. The game runs without tiered compilation,
/// so a method is compiled fully optimised on its first call, a few tenths of a millisecond each; met in the middle
/// of a match, the handful that one of these events needs at once made the longest frames of a match.
/// </summary>
public static class RareEventCode
{
    /// <summary>Each method by its type and name; every overload of a name, and an iterator's steps with it.</summary>
    public static readonly IReadOnlyList<(Type Type, string Name)> Methods =
    [
        (typeof(GameManager), "AnyBotAlive"),
        (typeof(GameManager), nameof(GameManager.KilledByCause)),
        (typeof(GameManager), nameof(GameManager.KilledBy)),
        (typeof(GameManager), nameof(GameManager.KilledByAI)),
        (typeof(GameManager), "Elimination"),
        (typeof(GameManager), "CreateFigure"),
        (typeof(GameManager), "HideMatchScreen"),
        (typeof(GameManager), "RaiseFirstChild"),
        (typeof(GameManager), "StartGameEnded"),
        (typeof(GameManager), nameof(GameManager.GameEnded)),
        (typeof(MatchTemplates), "BuildCelebration"),
        (typeof(PlayerController), "AnnounceDeath"),
        (typeof(PlayerController), nameof(PlayerController.MedKit)),
        (typeof(PlayerController), nameof(PlayerController.IncreaseShield)),
        (typeof(LootController), "Consume"),
        (typeof(LootController), "ShieldOf"),
        (typeof(CombatEffects), "BuildExplosion"),
        (typeof(ExplosionManager), ".ctor"),
        (typeof(ExplosionManager), "Start"),
        (typeof(ExplosionManager), "OnTriggerEnter"),
        (typeof(ExplosionManager), nameof(ExplosionManager.DamageAt)),
        (typeof(Fireball), ".ctor"),
        (typeof(Fireball), "Update"),
    ];

    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The methods of one row of <see cref="Methods"/>, with the steps of those that are iterators.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only a compiling runtime asks; a native build has every method compiled already.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only a compiling runtime asks; a native build has every method compiled already.")]
    public static IEnumerable<MethodBase> Resolve(Type type, string name)
    {
        IEnumerable<MethodBase> found = name == ".ctor"
            ? type.GetConstructors(Declared & ~BindingFlags.Static)
            : type.GetMethods(Declared).Where(m => m.Name == name);
        foreach (var method in found)
        {
            yield return method;
            if (method.GetCustomAttribute<IteratorStateMachineAttribute>()?.StateMachineType.GetMethod("MoveNext", Declared) is { } step)
                yield return step;
        }
    }

    /// <summary>
    /// Compiles them now; a method compiled before (by another client of this process) costs nothing again. A native
    /// build compiled them all ahead of time.
    /// </summary>
    public static void Compile()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        foreach (var (type, name) in Methods)
            foreach (var method in Resolve(type, name))
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
    }
}
