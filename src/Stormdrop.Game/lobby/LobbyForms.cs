using Stormdrop.Engine;

namespace Stormdrop.Game.Lobby;

/// <summary>
/// Keyboard use of the lobby's forms, as on any desktop form: the first field of a form that appears takes the
/// focus, Tab and Shift+Tab move between its fields, Enter submits it, and Escape goes back from it.
/// </summary>
public sealed class LobbyForms : Behaviour
{
    sealed record Form(SceneObject Panel, UIInputField?[] Fields, Action Submit, Action? Back);

    readonly List<Form> _forms = new();
    Form? _shown;

    /// <summary>Whether the last Escape was taken by a form, so that nothing else acts on it.</summary>
    public bool EscapeTaken { get; private set; }

    public void Add(SceneObject panel, UIInputField?[] fields, Action submit, Action? back)
    {
        _forms.Add(new Form(panel, fields, submit, back));
    }

    protected override void Update()
    {
        EscapeTaken = false;
        var form = _forms.FirstOrDefault(f => f.Panel.ActiveInHierarchy);
        if (form != _shown)
        {
            _shown = form;
            form?.Fields.FirstOrDefault(f => f != null)?.Focus();
        }
        if (form == null) return;
        var input = Client.Input;
        var fields = form.Fields.Where(f => f != null && f.IsActiveAndEnabled).Select(f => f!).ToList();
        var focused = UIEventSystem.For(Client).FocusedField;
        int at = focused is null ? -1 : fields.IndexOf(focused);
        if (input.WasPressed(Key.Tab) && fields.Count > 0)
        {
            int step = input.IsHeld(Key.LeftShift) ? -1 : 1;
            int next = at < 0 ? 0 : (at + step + fields.Count) % fields.Count;
            fields[next].Focus();
        }
        // Enter submits the form whether or not a field had the focus (the field itself has just let it go).
        if (input.WasPressed(Key.Enter)) form.Submit();
        if (input.WasPressed(Key.Escape) && (form.Back != null || focused != null))
        {
            EscapeTaken = true;
            if (form.Back != null) form.Back();
            else focused!.Unfocus();
        }
    }
}
