namespace Stormdrop.Game.Match;

/// <summary>A client's settings for the matches it runs as master, provided as a service before the match loads.</summary>
public sealed class MatchSettings
{
    /// <summary>Participants of a match, players and bots together: bots fill the places the players leave.</summary>
    public int Participants { get; init; } = GameManager.MaxParticipants;
}
