using System.Globalization;
using Stormdrop.Engine;

namespace Stormdrop.Game.Lobby;

/// <summary>Writes the profile's level on the level badge of the profile panel.</summary>
public sealed class LevelNumberText : Behaviour
{
    PlayerInfoController? _holder;
    UIText? _text;

    public void Setup(PlayerInfoController holder, UIText text)
    {
        _holder = holder;
        _text = text;
    }

    protected override void Update()
    {
        if (_holder == null || _text == null) return;
        int level = _holder.PlayerInfo.level;
        _text.Text = level > 0 ? level.ToString(CultureInfo.InvariantCulture) : "";
    }
}
