using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Lobby;

namespace Stormdrop.Game.UI;

/// <summary>The confirmation dialog of a scene: a question and two controls, CANCEL on the left, over a dimmed screen.</summary>
public static class ConfirmDialogUi
{
    static readonly Vector2 WindowSize = new(560, 250);
    static readonly Color ConfirmColor = new(0.8f, 0.3f, 0.22f);

    /// <summary>Builds the dialog (hidden) under <paramref name="root"/>.</summary>
    public static ConfirmDialog Build(Scene scene, Transform root)
    {
        // The dimmed screen takes every press, so nothing under the question can be used while it is asked.
        var dim = UiKit.Image(scene, ConfirmDialog.ObjectName, root, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.03f, 0.06f, 0.6f), "");
        dim.Rect.StretchToParent = true;
        var window = UiKit.Image(scene, "Window", dim.Transform, Vector2.Zero, WindowSize, new Color(0.07f, 0.09f, 0.14f, 0.98f), "rounded").Object;
        UiKit.Place(window, 0f, 0f);
        window.Add<UIOutline>().Color = Palette.Accent;
        var w = window.Transform;
        var dialog = dim.Object.Add<ConfirmDialog>();
        dialog.message = UiKit.Text(scene, "Question", w, new Vector2(0, 50), new Vector2(500, 90), "", 24);
        var cancel = UiKit.Button(scene, "CancelButton", w, new Vector2(-130, -65), new Vector2(220, 54), "CANCEL", LobbyMenus.QuietButton);
        var confirm = UiKit.Button(scene, "ConfirmButton", w, new Vector2(130, -65), new Vector2(220, 54), "", ConfirmColor);
        dialog.cancelButton = cancel;
        dialog.confirmButton = confirm;
        dialog.confirmLabel = confirm.Object.GetInChildren<UIText>();
        dialog.cancelOutline = Highlight(cancel.Object);
        dialog.confirmOutline = Highlight(confirm.Object);
        UiKit.Text(scene, "Keys", w, new Vector2(0, -112), new Vector2(500, 22), "Enter takes the highlighted choice, Escape cancels", 16,
            color: new Color(0.68f, 0.72f, 0.8f));
        var escape = dim.Object.Add<EscapeCloses>();
        escape.modal = true;
        escape.close = dialog.Cancel;
        dim.Object.SetActive(false);
        return dialog;
    }

    static UIOutline Highlight(SceneObject button)
    {
        var outline = button.Add<UIOutline>();
        outline.Color = Palette.Accent;
        outline.Distance = new Vector2(3, 3);
        return outline;
    }
}
