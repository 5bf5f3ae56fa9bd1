using Stormdrop.Engine;

namespace Stormdrop.Game.Controls;

/// <summary>
/// The rebinding screen: one row per action with the key it has. A click on a key waits for the next key or mouse
/// button, which becomes the action's (an action that had it gets the old key, see <see cref="KeyBindings"/>);
/// Escape while waiting keeps the old key. RESTORE DEFAULTS gives every action its default key again.
/// </summary>
public sealed class KeyBindingsScreen : Behaviour
{
    public const string ObjectName = "KeyBindings";
    public const string Waiting = "PRESS A KEY";

    /// <summary>The key buttons, one per row of <see cref="KeyBindings.Table"/>.</summary>
    public List<UIButton> keyButtons = new();
    public UIText? note;

    int _waitingFor = -1;
    long _armedFrame = -1;
    bool _bound;

    /// <summary>The row waiting for a key, or -1.</summary>
    public int WaitingRow => _waitingFor;

    protected override void Awake() => Bind();

    void Bind()
    {
        if (_bound) return;
        _bound = true;
        for (int i = 0; i < keyButtons.Count; i++)
        {
            int row = i;
            keyButtons[i].OnClick.Add(() => Wait(row));
        }
    }

    protected override void OnEnable()
    {
        _waitingFor = -1;
        Refresh();
    }

    /// <summary>Starts waiting for the key of a row.</summary>
    public void Wait(int row)
    {
        _waitingFor = row;
        // The click that asked is not the key.
        _armedFrame = Client.FrameCount;
        Refresh();
    }

    /// <summary>Escape: stops waiting if a row waits, else closes the screen.</summary>
    public void Back()
    {
        if (_waitingFor >= 0)
        {
            _waitingFor = -1;
            Refresh();
        }
        else Object.SetActive(false);
    }

    public void RestoreDefaults()
    {
        KeyBindings.RestoreDefaults(Client.Prefs);
        _waitingFor = -1;
        Refresh();
        if (note != null) note.Text = "Every action has its default key again.";
    }

    static readonly Key[] AllKeys = Enum.GetValues<Key>();

    protected override void Update()
    {
        if (_waitingFor < 0 || Client.FrameCount == _armedFrame) return;
        var input = Client.Input;
        foreach (var key in AllKeys)
        {
            if (!input.WasPressed(key) || KeyBindings.Reserved(key)) continue;
            // A click on one of the screen's controls works that control; a click anywhere else is the left button.
            if (key == Key.MouseLeft && OnAControl(input.Pointer)) continue;
            var (action, caption, _) = KeyBindings.Table[_waitingFor];
            var old = KeyBindings.Get(Client.Prefs, action);
            // The action that holds the key now, if another one does, gets the old key.
            string? other = null;
            foreach (var row in KeyBindings.Table)
                if (row.Action != action && KeyBindings.Get(Client.Prefs, row.Action) == key) other = row.Caption;
            KeyBindings.Set(Client.Prefs, action, key);
            _waitingFor = -1;
            Refresh();
            if (note != null)
                note.Text = other != null ? $"{KeyBindings.Name(key)} was the key of {other}, which now has {KeyBindings.Name(old)}."
                    : $"{caption}: {KeyBindings.Name(key)}.";
            return;
        }
    }

    bool OnAControl(System.Numerics.Vector2 at)
    {
        for (var t = UIEventSystem.For(Client).Raycast(at)?.Transform; t != null; t = t.Parent)
            if (t.Object.Get<UIButton>() != null) return true;
        return false;
    }

    void Refresh()
    {
        Bind();
        for (int i = 0; i < keyButtons.Count && i < KeyBindings.Table.Count; i++)
        {
            var label = keyButtons[i].Object.GetInChildren<UIText>(includeInactive: true);
            if (label != null)
                label.Text = i == _waitingFor ? Waiting : KeyBindings.Name(KeyBindings.Get(Client.Prefs, KeyBindings.Table[i].Action));
        }
        if (note != null && _waitingFor >= 0) note.Text = "Press a key or mouse button for " + KeyBindings.Table[_waitingFor].Caption + " (Escape keeps it)";
    }
}
