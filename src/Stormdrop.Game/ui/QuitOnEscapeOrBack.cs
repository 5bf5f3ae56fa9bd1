using Stormdrop.Engine;

namespace Stormdrop.Game.UI;

/// <summary>
/// Escape (the back button of a phone sends the same key) asks whether to quit the application, unless a form or a
/// panel took the key; the application quits once the player confirms.
/// </summary>
public sealed class QuitOnEscapeOrBack : Behaviour
{
    public const string Question = "Quit Stormdrop?";

    protected override void LateUpdate()
    {
        if (!Client.Input.WasPressed(Key.Escape)) return;
        if (Scene.FindFirst<Lobby.LobbyForms>() is { EscapeTaken: true } || EscapeCloses.Taken(Scene)) return;
        ConfirmDialog.AskIn(Scene, Question, "QUIT", Client.Screen.Quit);
    }
}
