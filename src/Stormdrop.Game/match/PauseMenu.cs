using Stormdrop.Engine;

namespace Stormdrop.Game.Match;

/// <summary>
/// The menu that Escape opens during a match: resume, settings, leave the match, quit. The match goes on behind it: the
/// other participants do not wait.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public GameManager? gm;
    /// <summary>The menu's panel; hidden while the menu is closed.</summary>
    public SceneObject? panel;

    public bool IsOpen => panel is { ActiveSelf: true };

    protected override void Start()
    {
        gm ??= Scene.Find(ObjectNames.GameManager)?.Get<GameManager>();
        panel?.SetActive(false);
    }

    protected override void Update()
    {
        // The gamepad's Start opens and closes it as Escape does.
        if (!Client.Input.WasPressed(Key.Escape) && !Client.Input.WasPadPressed(PadButton.Start)) return;
        // Escape closes an open panel (the settings) first; only then does it open or close this menu.
        foreach (var panel in Scene.FindAll<UI.EscapeCloses>())
            if (panel.IsActiveAndEnabled || panel.TakenFrame == Client.FrameCount) return;
        Toggle();
    }

    public void Toggle() => panel?.SetActive(!IsOpen);

    public void Resume() => panel?.SetActive(false);

    /// <summary>The question before leaving a match that is still on for this player.</summary>
    public const string LeaveQuestion = "Leave the match? You will not get this life back.";
    public const string LeaveEndedQuestion = "Leave the match and go back to the lobby?";
    public const string QuitQuestion = "Quit the game? You will leave the match and not get this life back.";

    /// <summary>Asks first; the match is left only once the player confirms.</summary>
    public void Leave() => UI.ConfirmDialog.AskIn(Scene, StillPlaying ? LeaveQuestion : LeaveEndedQuestion, "LEAVE MATCH", () =>
    {
        Resume();
        gm?.LeaveMatch();
    });

    /// <summary>Asks first; the game quits only once the player confirms.</summary>
    public void Quit() => UI.ConfirmDialog.AskIn(Scene, StillPlaying ? QuitQuestion : "Quit the game?", "QUIT GAME", Client.Screen.Quit);

    /// <summary>The player's life is still at stake: the match has not ended for them and they are not out.</summary>
    bool StillPlaying => gm is { gameEnded: false } && !(gm.myPlayer?.Get<Player.PlayerController>() is { _isAlive: false });
}
