namespace Stormdrop.Engine;

/// <summary>
/// A one-line text entry. A press on it gives it the focus; while focused it takes the frame's typed text at
/// the caret, which Left, Right, Home and End move; Backspace and Delete remove the character before or after
/// it, and Enter ends the edit (its handlers hear that it was submitted). A press elsewhere also ends the edit.
/// Ctrl+A selects the whole text: typing then replaces it, Backspace or Delete removes it, and a caret key or a
/// press ends the selection.
/// </summary>
public sealed class UIInputField : Behaviour, IUIPointerHandler
{
    string _text = "";
    int _caret;

    public List<Action<string>> OnValueChanged { get; } = new();
    public List<Action<string>> OnEndEdit { get; } = new();

    public string Text { get => _text; set => SetText(value, true); }
    public string Placeholder { get; set; } = "";
    public bool IsPassword { get; set; }
    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool Interactable { get; set; } = true;

    /// <summary>Rewrites the whole text after each change, for example to upper case.</summary>
    public Func<string, string>? Filter { get; set; }

    public bool IsFocused { get; private set; }

    /// <summary>The whole text is selected (Ctrl+A), so that the next typing replaces it.</summary>
    public bool IsAllSelected { get; private set; }

    /// <summary>Where typing goes, as a count of characters before the caret.</summary>
    public int CaretPosition { get => Math.Min(_caret, _text.Length); set => _caret = Math.Clamp(value, 0, _text.Length); }

    /// <summary>Run when Enter ends an edit, after the end-of-edit handlers.</summary>
    public List<Action<string>> OnSubmit { get; } = new();

    /// <summary>The text as drawn: one '*' per character for a password.</summary>
    public string DisplayText => IsPassword ? new string('*', _text.Length) : _text;

    public int FontSize { get; set; } = 24;
    public Color TextColor { get; set; } = new(0.1f, 0.1f, 0.12f);
    public Color PlaceholderColor { get; set; } = new(0.45f, 0.45f, 0.5f);
    public Color BackgroundColor { get; set; } = Color.White;

    public UIRect Rect => UIRect.Of(Object);

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public void Focus()
    {
        if (IsFocused || !Interactable) return;
        var events = UIEventSystem.For(Client);
        events.SetFocus(this);
        _caret = _text.Length;
    }

    /// <summary>Takes the focus away and runs the end-of-edit handlers.</summary>
    public void Unfocus()
    {
        if (!IsFocused) return;
        UIEventSystem.For(Client).SetFocus(null);
    }

    internal void FocusChanged(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        IsAllSelected = false;
        if (!focused) Notify(OnEndEdit, _text);
    }

    /// <summary>Applies one frame of keyboard input while focused.</summary>
    internal void TakeTyping(InputState input)
    {
        var text = _text;
        int caret = CaretPosition;
        string typed = input.TypedText;
        if (input.IsHeld(Key.LeftControl) && input.WasPressed(Key.A))
        {
            // The shortcut's letter is no typing: nothing else is edited in that frame.
            IsAllSelected = text.Length > 0;
        }
        else if (IsAllSelected)
        {
            bool erase = input.WasPressedOrRepeated(Key.Backspace) || input.WasPressedOrRepeated(Key.Delete);
            if (erase || typed.Any(ch => !char.IsControl(ch)))
            {
                // The selection goes as a whole; what was typed takes its place.
                (text, caret, IsAllSelected) = ("", 0, false);
                if (!erase) EditAt(input, ref text, ref caret, typed, caretKeys: false);
            }
            else if (input.WasPressedOrRepeated(Key.Left) || input.WasPressed(Key.Home)) (caret, IsAllSelected) = (0, false);
            else if (input.WasPressedOrRepeated(Key.Right) || input.WasPressed(Key.End)) (caret, IsAllSelected) = (text.Length, false);
        }
        else EditAt(input, ref text, ref caret, typed, caretKeys: true);
        int before = text.Length;
        SetText(text, true);
        // A filter or the limit may have shortened the text; the caret stays inside it.
        _caret = Math.Clamp(caret - (before - _text.Length), 0, _text.Length);
        if (input.WasPressed(Key.Enter))
        {
            Unfocus();
            Notify(OnSubmit, _text);
        }
    }

    /// <summary>The editing keys and the typed text at the caret.</summary>
    static void EditAt(InputState input, ref string text, ref int caret, string typed, bool caretKeys)
    {
        if (caretKeys)
        {
            if (input.WasPressedOrRepeated(Key.Backspace) && caret > 0)
            {
                text = text.Remove(caret - 1, 1);
                caret--;
            }
            if (input.WasPressedOrRepeated(Key.Delete) && caret < text.Length) text = text.Remove(caret, 1);
            if (input.WasPressedOrRepeated(Key.Left)) caret = Math.Max(0, caret - 1);
            if (input.WasPressedOrRepeated(Key.Right)) caret = Math.Min(text.Length, caret + 1);
            if (input.WasPressed(Key.Home)) caret = 0;
            if (input.WasPressed(Key.End)) caret = text.Length;
        }
        foreach (char ch in typed)
        {
            if (char.IsControl(ch)) continue;
            text = text.Insert(caret, ch.ToString());
            caret++;
        }
    }

    void SetText(string value, bool notify)
    {
        value ??= "";
        if (Filter != null) value = Filter(value) ?? "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        if (_caret >= _text.Length) _caret = value.Length;
        _text = value;
        if (notify) Notify(OnValueChanged, value);
    }

    void Notify(List<Action<string>> handlers, string value)
    {
        foreach (var handler in handlers.ToArray())
        {
            try { handler(value); }
            catch (Exception e) { Client.Log.Error($"Input handler of {Name} failed: {e}"); }
        }
    }

    void IUIPointerHandler.OnPointerDown(UIPointerEvent e)
    {
        IsAllSelected = false;
        Focus();
    }

    protected override void Awake() => _ = Rect;
    protected override void OnDisable() => Unfocus();
}
