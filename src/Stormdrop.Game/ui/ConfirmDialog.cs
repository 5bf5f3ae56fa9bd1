using Stormdrop.Engine;

namespace Stormdrop.Game.UI;

/// <summary>
/// A question over a dimmed screen before an action that cannot be taken back (leaving a match, quitting, signing
/// out). Cancel is the default: Enter or Space takes the highlighted choice, which starts on Cancel; Tab or the
/// arrow keys move the highlight; Escape or a click on CANCEL closes the dialog and nothing happens.
/// </summary>
public sealed class ConfirmDialog : Behaviour
{
    public const string ObjectName = "ConfirmDialog";

    public UIText? message;
    public UIButton? confirmButton;
    public UIButton? cancelButton;
    public UIText? confirmLabel;
    /// <summary>The highlight of the chosen control; shown on Cancel when the dialog opens.</summary>
    public UIOutline? confirmOutline, cancelOutline;

    Action? _onConfirm;

    public bool IsOpen => Object.ActiveSelf;

    /// <summary>The highlighted choice, the one Enter takes.</summary>
    public bool ConfirmHighlighted { get; private set; }

    /// <summary>The question now asked; empty while closed.</summary>
    public string Question => IsOpen ? message?.Text ?? "" : "";

    protected override void Awake()
    {
        confirmButton?.OnClick.Add(Confirm);
        cancelButton?.OnClick.Add(Cancel);
    }

    /// <summary>Asks <paramref name="question"/>; <paramref name="onConfirm"/> runs only if the player confirms.</summary>
    public void Ask(string question, string confirmText, Action onConfirm)
    {
        _onConfirm = onConfirm;
        if (message != null) message.Text = question;
        if (confirmLabel != null) confirmLabel.Text = confirmText;
        Highlight(confirm: false);
        Object.SetActive(true);
        // The dialog goes over whatever panel asked it.
        Transform.SetAsLastSibling();
    }

    public void Cancel()
    {
        _onConfirm = null;
        Object.SetActive(false);
    }

    public void Confirm()
    {
        var action = _onConfirm;
        _onConfirm = null;
        Object.SetActive(false);
        action?.Invoke();
    }

    void Highlight(bool confirm)
    {
        ConfirmHighlighted = confirm;
        if (confirmOutline != null) confirmOutline.Enabled = confirm;
        if (cancelOutline != null) cancelOutline.Enabled = !confirm;
    }

    protected override void Update()
    {
        var input = Client.Input;
        if (input.WasPressed(Key.Tab) || input.WasPressed(Key.Left) || input.WasPressed(Key.Right)) Highlight(!ConfirmHighlighted);
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space))
        {
            if (ConfirmHighlighted) Confirm();
            else Cancel();
        }
    }

    /// <summary>The scene's dialog, found among inactive objects as well.</summary>
    public static ConfirmDialog? In(Scene scene) => scene.FindIncludingInactive(ObjectName)?.Get<ConfirmDialog>();

    /// <summary>
    /// Asks through the scene's dialog; a scene without one (a test scene, the engine showcase) acts at once, as it
    /// has nobody to ask.
    /// </summary>
    public static void AskIn(Scene scene, string question, string confirmText, Action onConfirm)
    {
        if (In(scene) is { } dialog) dialog.Ask(question, confirmText, onConfirm);
        else onConfirm();
    }
}
