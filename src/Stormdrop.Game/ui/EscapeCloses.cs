using Stormdrop.Engine;

namespace Stormdrop.Game.UI;

/// <summary>
/// Escape closes the panel this sits on (or runs its close action) while the panel shows; the key is then taken,
/// so that it does not also quit the game. A modal panel (a question over the others) takes the key alone.
/// </summary>
public sealed class EscapeCloses : Behaviour
{
    public Action? close;
    /// <summary>While this panel shows, Escape is its alone: the panels under it stay open.</summary>
    public bool modal;

    /// <summary>The frame in which this panel last took Escape.</summary>
    public long TakenFrame { get; private set; } = -1;

    protected override void Update()
    {
        if (!Client.Input.WasPressed(Key.Escape)) return;
        if (!modal && ModalHolds(Scene)) return;
        TakenFrame = Client.FrameCount;
        if (close != null) close();
        else Object.SetActive(false);
    }

    /// <summary>Whether some panel of the scene took this frame's Escape.</summary>
    public static bool Taken(Scene scene) => scene.FindAll<EscapeCloses>(includeInactive: true).Any(e => e.TakenFrame == scene.Client.FrameCount);

    /// <summary>Whether a modal panel shows, or closed on this frame's Escape.</summary>
    static bool ModalHolds(Scene scene) =>
        scene.FindAll<EscapeCloses>(includeInactive: true).Any(e => e.modal && (e.IsActiveAndEnabled || e.TakenFrame == scene.Client.FrameCount));
}
