using Stormdrop.Engine;

namespace Stormdrop.Game.Match;

/// <summary>
/// Keeps the match screen's prompts honest: the jump prompt shows only while a jump is possible, and the
/// countdown panel only while the countdown runs.
/// </summary>
public sealed class MatchPrompts : Behaviour
{
    public GameManager? gm;
    /// <summary>The jump prompt ("Tap to jump"); the match controller removes it at the jump.</summary>
    public SceneObject? jumpPrompt;
    public SceneObject? countdownPanel;

    bool? _shown;

    protected override void Start() => gm ??= Scene.Find(ObjectNames.GameManager)?.Get<GameManager>();

    protected override void Update()
    {
        if (gm == null) return;
        // The prompt stays active so that the match controller finds it by name; only its drawing follows.
        if (jumpPrompt is { IsDestroyed: false })
        {
            bool show = gm.canJump && !gm.isJumped && !gm.gameEnded;
            // The walk over the prompt's graphics allocates: it runs only when the answer changes.
            if (show != _shown)
            {
                _shown = show;
                foreach (var g in jumpPrompt.GetAllInChildren<UIGraphic>(includeInactive: true)) g.Enabled = show;
            }
        }
        if (countdownPanel is { IsDestroyed: false })
        {
            bool counting = gm.startAfterTimeIsSet && !gm.canJump;
            if (countdownPanel.ActiveSelf != counting) countdownPanel.SetActive(counting);
        }
    }
}
