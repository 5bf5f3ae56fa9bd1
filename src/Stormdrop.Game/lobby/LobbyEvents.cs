using System.Globalization;
using Stormdrop.Engine;

namespace Stormdrop.Game.Lobby;

/// <summary>
/// What a client's lobby visits reported, for whoever runs the client: one summary line per visit, the
/// profile as the server returned it, and the count of visits.
/// </summary>
public sealed class LobbyEvents
{
    public event Action<string>? SummaryPrinted;

    public int Visits { get; private set; }

    public string? LastSummary { get; private set; }

    /// <summary>The one service of a client, made on first use.</summary>
    public static LobbyEvents For(GameClient client) =>
        client.Services.GetOrProvide(client, static _ => new LobbyEvents());

    /// <summary>Every owned item of the four kinds.</summary>
    public static int Owned(Cosmetics.PlayerInfo p) => p.bodyItems.Count + p.miscItems.Count + p.parachuteItems.Count + p.emoteItems.Count;

    /// <summary>Called once the profile and the lives of a load have arrived; the first load of a visit is reported.</summary>
    internal void ProfileLoaded(NetworkConnect lobby)
    {
        if (lobby.ProfileLoads != 1 || lobby.pi is not { } holder) return;
        var p = holder.PlayerInfo;
        var inv = CultureInfo.InvariantCulture;
        LastSummary = string.Create(inv,
            $"lobby-summary user={p.username} level={p.level} exp={p.exp} coins={p.coins} lives={p.lives} boxes={p.kestra_boxes} owned={Owned(p)}");
        Visits++;
        SummaryPrinted?.Invoke(LastSummary);
    }
}
