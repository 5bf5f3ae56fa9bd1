namespace Stormdrop.Engine;

/// <summary>The frame step's entry into the interface: runs the client's event system.</summary>
public static class UiInput
{
    public static void Process(GameClient client) => UIEventSystem.For(client).Process();
}
