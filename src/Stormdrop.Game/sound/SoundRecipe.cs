namespace Stormdrop.Game.Sound;

/// <summary>
/// How one clip is made: its name, its length in seconds, whether it is meant to loop, and the pure function
/// that renders its samples at a sample rate.
/// </summary>
public sealed record SoundRecipe(string Name, float Length, bool Loops, Func<int, float[]> Render);
