using Stormdrop.Engine;

namespace Stormdrop.Game.UI;

/// <summary>Quits the application when Escape is pressed (the back button of a phone sends the same key), unless a form or a panel took it.</summary>
public sealed class QuitOnEscapeOrBack : Behaviour
{
    protected override void LateUpdate()
    {
        if (!Client.Input.WasPressed(Key.Escape)) return;
        if (Scene.FindFirst<Lobby.LobbyForms>() is { EscapeTaken: true } || EscapeCloses.Taken(Scene)) return;
        Client.Screen.Quit();
    }
}
