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
        gm ??= Scene.Find("GameManager")?.Get<GameManager>();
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

    public void Leave()
    {
        Resume();
        gm?.LeaveMatch();
    }

    public void Quit() => Client.Screen.Quit();
}
