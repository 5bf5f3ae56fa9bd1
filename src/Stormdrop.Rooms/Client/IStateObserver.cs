namespace Stormdrop.Rooms;

/// <summary>The game's side of a network view's state stream.</summary>
public interface IStateObserver
{
    /// <summary>On the owner's client, at each serialization tick: write the view's values in order. Writing nothing sends nothing.</summary>
    void OnWriteState(StateWriter writer);

    /// <summary>On every other client: read the values in the order they were written. Older states than the last one
    /// read are never delivered.</summary>
    void OnReadState(StateReader reader, StateInfo info);
}
