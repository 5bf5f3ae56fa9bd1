using Stormdrop.Engine;

namespace Stormdrop.Game.Presentation;

/// <summary>
/// The outline effect of a character: while enabled, the character is meant to be drawn as a silhouette through
/// whatever stands between it and the camera (a roof above it, for instance).
/// </summary>
public sealed class CharacterOutline : Behaviour
{
    public Color color = new(1f, 0.85f, 0.3f, 0.8f);
}
