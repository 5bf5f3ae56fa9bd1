using System.Runtime.CompilerServices;
using Stormdrop.Rooms.Hub;
using Stormdrop.Rooms.Wire;

namespace Stormdrop.Rooms;

/// <summary>
/// The room service's own methods that a network instantiation meets for the first time (the character made at the
/// jump from the helicopter), by type and name, for a game that compiles that code while a match loads. Most of these
/// types are internal: the list is kept here, beside them, so a rename is caught where it is made.
/// </summary>
public static class RoomsRareCode
{
    /// <summary>The methods, on the client and on the in-process hub; every overload of a name.</summary>
    public static readonly IReadOnlyList<(Type Type, string Name)> Instantiation =
    [
        (typeof(RoomClient), nameof(RoomClient.Instantiate)),
        (typeof(RoomClient), nameof(RoomClient.IsMine)),
        (typeof(NetworkViews), nameof(NetworkViews.Create)),
        (typeof(NetworkViews), "AddObject"),
        (typeof(NetworkViews), nameof(NetworkViews.IsMine)),
        (typeof(HubLimits), nameof(HubLimits.WithinCallRate)),
        (typeof(HubLimits), "WithinRate"),
        (typeof(RoomChanges), nameof(RoomChanges.Instantiate)),
        (typeof(HubObject), nameof(HubObject.ToMessage)),
        (typeof(HubOutbox), nameof(HubOutbox.SendOthers)),
    ];

    /// <summary>
    /// Types a match meets for the first time after it has loaded (states relayed, properties and room flags set, texts
    /// cached), for the game to compile whole with the closures nested in them.
    /// </summary>
    public static readonly IReadOnlyList<Type> MatchTypes =
    [
        typeof(ClientRoom), typeof(ClientSender), typeof(HubLimits), typeof(HubRelay), typeof(HubRoom),
        typeof(PeerBudget), typeof(RoomChanges), typeof(StateStreams), typeof(StateWriter),
        typeof(MessageReader), typeof(MessageWriter), typeof(PropertyChangedMessage),
        typeof(RoomFlagsMessage), typeof(SetPropertyMessage), typeof(SetRoomFlagsMessage),
        typeof(TextCache), typeof(WireCodec),
    ];

    /// <summary>
    /// Runs the static constructors that would otherwise run at the jump. Named by <c>typeof</c> here, not handed out
    /// as a list of types, so that the trimmer of the native build sees which constructors are kept.
    /// </summary>
    public static void RunStaticConstructors() => RuntimeHelpers.RunClassConstructor(typeof(ClientSender).TypeHandle);
}
