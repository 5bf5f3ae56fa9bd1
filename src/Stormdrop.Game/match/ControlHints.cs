using Stormdrop.Engine;
using Stormdrop.Game.Controls;

namespace Stormdrop.Game.Match;

/// <summary>
/// Fits the match screen to the control scheme: in the desktop scheme the on-screen sticks are hidden and a line at
/// the foot of the screen names the controls of the device used last (keys and mouse, or the gamepad), and the jump
/// prompt names the jump key; the touch scheme keeps the sticks and the document's prompt.
/// </summary>
public sealed class ControlHints : Behaviour
{
    public const string ObjectName = "ControlHints";
    public const string TouchJumpPrompt = "TAP OR PRESS SPACE TO JUMP";

    public UIText? line;
    /// <summary>The plate behind the line.</summary>
    public UIImage? plate;
    public UIText? jumpPrompt;
    public SceneObject? moveStick;
    public SceneObject? aimStick;

    string _shown = "\0";
    ControlScheme? _scheme;

    protected override void Update()
    {
        var controls = PlayerControls.Of(Client);
        bool desktop = controls is { Scheme: ControlScheme.Desktop };
        var scheme = desktop ? ControlScheme.Desktop : ControlScheme.Touch;
        if (scheme != _scheme)
        {
            // Only a change of scheme moves the sticks: the match controller hides them under a figure.
            _scheme = scheme;
            foreach (var stick in new[] { moveStick, aimStick })
                if (stick is { IsDestroyed: false }) stick.SetActive(!desktop);
        }
        string hints = desktop ? controls!.HintLine() : "";
        if (hints == _shown) return;
        _shown = hints;
        if (line != null)
        {
            line.Text = hints;
            line.Enabled = desktop;
        }
        if (plate != null) plate.Enabled = desktop;
        if (jumpPrompt is { IsDestroyed: false })
            jumpPrompt.Text = !desktop ? TouchJumpPrompt
                : controls!.LastDevice == InputDevice.Gamepad ? "PRESS A TO JUMP"
                : "CLICK OR PRESS " + KeyBindings.Name(KeyBindings.Get(Client.Prefs, GameAction.Jump)) + " TO JUMP";
    }
}
