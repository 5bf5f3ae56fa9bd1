using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Player;
using Stormdrop.Game.Presentation;
using Stormdrop.Game.Replication;
using Stormdrop.Game.World;

namespace Stormdrop.Game.Match;

/// <summary>
/// The code of the events that come once or a few times late in a match (an elimination screen, the match's end, an
/// explosion, a med kit or a shield used), compiled while the match loads. The game runs without tiered compilation,
/// so a method is compiled fully optimised on its first call, a few tenths of a millisecond each; met in the middle
/// of a match, the handful that one of these events needs at once made the longest frames of a match. The jump from
/// the helicopter builds the local player's character, about a hundred methods met for the first time in one frame:
/// the types of that character are compiled whole.
/// </summary>
public static class RareEventCode
{
    /// <summary>Each method by its type and name; every overload of a name, and an iterator's steps with it.</summary>
    public static readonly IReadOnlyList<(Type Type, string Name)> Methods =
    [
        (typeof(MatchRoster), nameof(MatchRoster.AnyBotAlive)),
        (typeof(MatchRoster), nameof(MatchRoster.LivingBot)),
        (typeof(GameManager), nameof(GameManager.KilledByCause)),
        (typeof(GameManager), nameof(GameManager.KilledBy)),
        (typeof(GameManager), nameof(GameManager.KilledByAI)),
        (typeof(GameManager), nameof(GameManager.GameEnded)),
        (typeof(EndScreens), nameof(EndScreens.KilledByCause)),
        (typeof(EndScreens), nameof(EndScreens.KilledBy)),
        (typeof(EndScreens), nameof(EndScreens.KilledByAI)),
        (typeof(EndScreens), "ItemsOf"),
        (typeof(EndScreens), "RecordPlacement"),
        (typeof(EndScreens), "Elimination"),
        (typeof(EndScreens), "CreateFigure"),
        (typeof(EndScreens), "HideMatchScreen"),
        (typeof(EndScreens), "RaiseFirstChild"),
        (typeof(EndScreens), "SetStanding"),
        (typeof(EndScreens), nameof(EndScreens.GameEnded)),
        (typeof(WinDecision), "StartGameEnded"),
        (typeof(BotSchedule), "StillToCome"),
        (typeof(MatchTemplates), "BuildCelebration"),
        (typeof(PlayerController), "AnnounceDeath"),
        (typeof(CharacterVitals), nameof(CharacterVitals.MedKit)),
        (typeof(CharacterVitals), nameof(CharacterVitals.IncreaseShield)),
        (typeof(LootController), "Consume"),
        (typeof(LootController), "ShieldOf"),
        (typeof(CombatEffects), "BuildExplosion"),
        (typeof(ExplosionManager), ".ctor"),
        (typeof(ExplosionManager), "Start"),
        (typeof(ExplosionManager), "OnTriggerEnter"),
        (typeof(ExplosionManager), nameof(ExplosionManager.DamageAt)),
        (typeof(Fireball), ".ctor"),
        (typeof(Fireball), "Update"),
        (typeof(CharacterDrop), "Jump"),
        (typeof(BotSchedule), "SpawnDue"),
        (typeof(MatchTemplates), "CharacterBody"),
        (typeof(GameManager), "PropInt"),
        // The character's creation through the room, and the helicopter's seat destroyed.
        .. Rooms.RoomsRareCode.Instantiation,
        (typeof(Rooms.Wire.WireCodec), "ReadInstantiate"),
        (typeof(Rooms.Wire.InstantiateMessage), "WriteBody"),
        (typeof(Rooms.Wire.InstantiateMessage), "get_Op"),
        (typeof(Rooms.Wire.InstantiatedMessage), "WriteBody"),
        (typeof(NetworkRoom), "OnInstantiated"),
        (typeof(NetworkRoom), "OwnerOf"),
        (typeof(NetworkRoom), "FindObject"),
        (typeof(NetworkView), "get_IsMine"),
        (typeof(NetworkView), "get_Owner"),
        (typeof(NetworkView), "get_OwnerActor"),
        (typeof(SceneObject), nameof(SceneObject.SelfAndDescendants)),
        (typeof(SceneObject), "AddSelfAndDescendants"),
        (typeof(SceneObject), "set_Name"),
        (typeof(Transform), "get_Root"),
        (typeof(Transform), "DetachFromParentForDestroy"),
        (typeof(Scene), nameof(Scene.Destroy)),
        (typeof(Scene), "DestroyNow"),
        (typeof(Scene), "CollectTree"),
        (typeof(Scene), "MarkDestroyed"),
        (typeof(Component), "InternalDestroy"),
        (typeof(Behaviour), "InternalDestroy"),
        (typeof(Behaviour), "OnDestroy"),
        (typeof(RandomSource), nameof(RandomSource.InsideUnitSphere)),
        (typeof(RandomSource), nameof(RandomSource.Range)),
        // The frame after: the parachute, the look down for the ground and the first rays of the camera and the aim.
        (typeof(CharacterDrop), "ParachuteAndLanding"),
        (typeof(CharacterDrop), "CastDown"),
        (typeof(GameManager), nameof(GameManager.CheckForWin)),
        (typeof(WinDecision), "CheckForWin"),
        (typeof(CameraController), "Unblocked"),
        (typeof(ShotAim), "PointHolder"),
        (typeof(PhysicsWorld), nameof(PhysicsWorld.Raycast)),
        (typeof(PhysicsWorld), "Gather"),
        (typeof(RoundCollider), "RaycastShape"),
        (typeof(Mathx), nameof(Mathx.LerpAngle)),
        (typeof(Mathx), nameof(Mathx.DeltaAngle)),
        (typeof(FrameScheduler), "Sweep"),
        (typeof(ItemNames), nameof(ItemNames.Display)),
    ];

    /// <summary>Types compiled whole: the local player's character, built at the jump, and what it is made of.</summary>
    public static readonly IReadOnlyList<Type> JumpTypes =
    [
        typeof(PlayerTemplate), typeof(CharacterModel), typeof(CharacterPose), typeof(IndicatorMark), typeof(WeaponKit),
        typeof(WeaponController), typeof(WeaponController.Weapon), typeof(ParticleColliderManager), typeof(ParticleSound),
        typeof(CharacterVitals), typeof(PlayerController), typeof(AttackController), typeof(AnimationController), typeof(MovementController),
        typeof(TransformView), typeof(ReceivedTransform), typeof(ItemController), typeof(SyncManager),
        typeof(CharacterOutline), typeof(OutlineController), typeof(CharacterMover), typeof(ParticleEmitter), typeof(Animator),
    ];

    /// <summary>
    /// Types compiled whole, with the closures and iterators nested in them: what a match meets for the first time
    /// after it has loaded (bots landing and fighting, loot taken, hits, kills, the storm's edge, the end), found by
    /// listing what the runtime compiled during a headless match after its first frames (DOTNET_JitStdOutFile with
    /// DOTNET_JitDisasmSummary=1, against a run of 50 frames). The room service's are in <see cref="Rooms.RoomsRareCode.MatchTypes"/>.
    /// </summary>
    public static readonly IReadOnlyList<Type> MatchTypes =
    [
        typeof(Engine.AudioSource), typeof(Engine.Bounds),
        typeof(Engine.CharacterMover), typeof(Engine.Collider), typeof(Engine.Component),
        typeof(Engine.FrameScheduler), typeof(Engine.HeightField),
        typeof(Engine.HeightFieldCollider), typeof(Engine.InputState), typeof(Engine.Mathx),
        typeof(Engine.OnScreenStick), typeof(Engine.PhysicsWorld), typeof(Engine.Scene), typeof(Engine.SceneObject),
        typeof(Engine.Transform), typeof(Game.Bots.AnimationControllerAI), typeof(Game.Bots.AttackControllerAI),
        typeof(Game.Bots.BotArms), typeof(Game.Bots.BotSetter), typeof(Game.Bots.BotTemplate),
        typeof(Game.Bots.MovementControllerAI), typeof(Game.Bots.PlayerControllerAI), typeof(Game.Content.Weapons),
        typeof(Game.Cosmetics.ItemIds), typeof(Game.Match.CharacterOutfits), typeof(Game.Match.EndScreens),
        typeof(Game.Match.GameManager), typeof(Game.Match.KillFeed), typeof(Game.Match.LootMessages),
        typeof(Game.Match.MatchRoster), typeof(Game.Match.MatchTemplates), typeof(Game.Match.ShootIndicatorController),
        typeof(Game.Match.ZoneManager), typeof(Game.Player.AttackController),
        typeof(Game.Player.BloodIndicatorController), typeof(Game.Player.CameraController),
        typeof(Game.Player.CombatEffects), typeof(Game.Player.DigitText), typeof(Game.Player.HitMarkerController),
        typeof(Game.Player.MovementController), typeof(Game.Player.ShotAim), typeof(Game.Player.Vitals),
        typeof(Game.Presentation.AudioDestroyer), typeof(Game.Presentation.Destroyer),
        typeof(Game.Replication.AINetwork), typeof(Game.Replication.BotStreamWriter),
        typeof(Game.Replication.NetworkRoom), typeof(Game.Replication.NetworkView),
        typeof(Game.Replication.TransformView), typeof(Game.Runners.AutoPilot), typeof(Game.Runners.MatchReport),
        typeof(Game.Sound.SoundObjects), typeof(Game.World.BorderController), typeof(Game.World.LootController),
        typeof(Game.World.WaterController),
    ];

    /// <summary>Collections of the game's own values that a match first grows or trims mid-way, by the methods it calls.</summary>
    public static readonly IReadOnlyList<(Type Type, string Name)> MatchCollections =
    [
        (typeof(List<Particle>), "AddWithResize"), (typeof(List<Particle>), "set_Capacity"), (typeof(List<Particle>), nameof(List<Particle>.RemoveRange)),
        (typeof(List<ParticleBurst>), "AddWithResize"), (typeof(List<ParticleBurst>), "set_Capacity"),
        (typeof(List<ParticleCollisionEvent>), "AddWithResize"), (typeof(List<ParticleCollisionEvent>), "set_Capacity"),
        (typeof(List<ParticleCollisionEvent>), nameof(List<ParticleCollisionEvent>.AddRange)),
        (typeof(List<ParticleCollisionEvent>), "get_Count"), (typeof(List<ParticleCollisionEvent>), nameof(List<ParticleCollisionEvent>.CopyTo)),
        (typeof(List<System.Numerics.Vector3>), "AddWithResize"), (typeof(List<System.Numerics.Vector3>), "set_Capacity"),
        (typeof(List<Bots.itemPickUp>), "AddWithResize"), (typeof(List<Bots.itemPickUp>), "set_Capacity"),
        (typeof(List<float>), nameof(List<float>.RemoveAt)), (typeof(List<RaycastHit>), nameof(List<RaycastHit>.FindIndex)),
        (typeof(List<LogEntry>), nameof(List<LogEntry>.RemoveRange)),
        (typeof(HashSet<int>), "AddIfNotPresent"), (typeof(HashSet<int>), "Initialize"),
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

    /// <summary>Every method and constructor a type declares that can be compiled on its own (not abstract, not generic).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only a compiling runtime asks; a native build has every method compiled already.")]
    public static IEnumerable<MethodBase> Whole(Type type) =>
        type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared & ~BindingFlags.Static))
            .Where(m => !m.IsAbstract && !m.ContainsGenericParameters && (m.Attributes & MethodAttributes.PinvokeImpl) == 0
                        && (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) == 0);

    /// <summary>
    /// Compiles them now; a method compiled before (by another client of this process) costs nothing again. A native
    /// build compiled them all ahead of time.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2059", Justification = "Only a compiling runtime gets past the first line: a native build returns there.")]
    public static void Compile()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        foreach (var (type, name) in Methods)
            foreach (var method in Resolve(type, name))
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
        // Static constructors that would otherwise run at the jump.
        Rooms.RoomsRareCode.RunStaticConstructors();
        RuntimeHelpers.RunClassConstructor(typeof(CombatEffects).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(ItemNames).TypeHandle);
        foreach (var type in JumpTypes)
            foreach (var method in Whole(type))
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
        foreach (var type in MatchTypes.Concat(Rooms.RoomsRareCode.MatchTypes))
        {
            foreach (var method in WithNested(type))
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            // Their static constructors too (tables of constants, the closures' shared instances): each is compiled
            // and run at the first use otherwise.
            foreach (var t in Nested(type).Prepend(type))
                RuntimeHelpers.RunClassConstructor(t.TypeHandle);
        }
        foreach (var (type, name) in MatchCollections)
        {
            var instantiation = type.GetGenericArguments().Select(t => t.TypeHandle).ToArray();
            foreach (var method in Resolve(type, name))
                RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
        }
    }

    /// <summary><see cref="Whole"/> of the type and of the non-generic types nested in it (closures, iterators).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only a compiling runtime asks; a native build has every method compiled already.")]
    static IEnumerable<MethodBase> WithNested(Type type) => Whole(type).Concat(Nested(type).SelectMany(Whole));

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only a compiling runtime asks; a native build has every method compiled already.")]
    static IEnumerable<Type> Nested(Type type) =>
        type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic).Where(n => !n.ContainsGenericParameters);
}
