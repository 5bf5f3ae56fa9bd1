namespace Stormdrop.Game.Content;

/// <summary>The sink of a character in each phase of the drop, from the scene's gravity; humans and bots alike.</summary>
public static class FallRates
{
    /// <summary>Under the open parachute the pull is an eighth of gravity.</summary>
    public const float ParachuteGravity = 0.125f;
    public const float LandedDivisor = 3f;
    public const float FreeFallDivisor = 5f;

    /// <summary>The vertical pull per frame step for a character landed, gliding or falling.</summary>
    public static float Pull(float gravity, bool landed, bool parachute) =>
        landed ? gravity / LandedDivisor : parachute ? gravity * ParachuteGravity : gravity / FreeFallDivisor;
}
