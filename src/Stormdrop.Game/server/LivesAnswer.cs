namespace Stormdrop.Game.Server;

/// <summary>The answer of getlives.php: the lives left and the seconds until the server adds the next one.</summary>
public readonly record struct LivesAnswer(int Lives, float SecondsToNextLive);
