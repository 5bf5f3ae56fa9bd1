using Stormdrop.Engine;
using Stormdrop.Game.Match;
using Stormdrop.Shared;

namespace Stormdrop.Game.Host;

/// <summary>
/// Marks a game client as a match host: a headless client that its room server seats first in a room, as the master
/// client, with no local player. It runs the master client's duties of the lobby and the match as any master does; the
/// match controller leaves out the jump, and the referee it adds decides the end and makes the match record.
/// </summary>
public sealed class MatchHostRole
{
    readonly GameClient _game;

    public MatchHostRole(GameClient game, TimeProvider? wallClock = null)
    {
        _game = game;
        WallClock = wallClock ?? TimeProvider.System;
        game.Services.Provide(this);
        game.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Whether the client is a match host.</summary>
    public static bool Of(GameClient game) => game.Services.Find<MatchHostRole>() != null;

    /// <summary>The clock of the record's start and end times.</summary>
    public TimeProvider WallClock { get; }

    /// <summary>The record of the match, once the host has decided its end.</summary>
    public MatchRecord? Record { get; private set; }

    /// <summary>Raised once, when the end is decided and the record made.</summary>
    public event Action<MatchRecord>? MatchEnded;

    internal void End(MatchRecord record)
    {
        if (Record != null) return;
        Record = record;
        MatchEnded?.Invoke(record);
    }

    void OnSceneLoaded(string name)
    {
        if (name == MatchScene.Name) _game.Scene.Create(MatchReferee.ObjectName).Add<MatchReferee>();
    }
}
