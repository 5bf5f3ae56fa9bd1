using Stormdrop.Engine;

namespace Stormdrop.Game.Match;

/// <summary>A number shown in a text every frame: the string is made again only when the number (or the text) changed.</summary>
struct ShownNumber
{
    int _value;
    string? _made;

    public void Show(UIText text, int value, Func<int, string> format)
    {
        if (_made != null && value == _value && ReferenceEquals(text.Text, _made)) return;
        _value = value;
        _made = format(value);
        text.Text = _made;
    }
}
