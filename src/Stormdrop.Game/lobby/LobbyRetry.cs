using Stormdrop.Engine;

namespace Stormdrop.Game.Lobby;

/// <summary>
/// The pauses between a client's attempts to reach its game server, kept across the lobby's reloads (TRY AGAIN loads
/// the lobby afresh): the CONNECTION PROBLEM panel counts down to the next attempt with them, and the lobby autopilot
/// gives up by them.
/// </summary>
public sealed class LobbyRetry
{
    LobbyRetry(RetryBackoff backoff) => Backoff = backoff;

    public RetryBackoff Backoff { get; }

    /// <summary>The client's retry, made on first use with <paramref name="clock"/> (the game's time when null).</summary>
    public static LobbyRetry For(GameClient client, Func<double>? clock = null, double giveUpAfter = RetryBackoff.DefaultGiveUp)
    {
        if (client.Services.Find<LobbyRetry>() is { } retry) return retry;
        retry = new LobbyRetry(new RetryBackoff(clock ?? (() => client.Time.Time), giveUpAfter));
        client.Services.Provide(retry);
        return retry;
    }
}

/// <summary>
/// On the CONNECTION PROBLEM panel: each showing is a failed attempt; the panel says when the next one comes and
/// presses TRY AGAIN itself then, unless CANCEL (or Escape) stopped the countdown.
/// </summary>
public sealed class ConnectionRetryCountdown : Behaviour
{
    public UIText? text;
    public UIButton? retry;
    public UIButton? cancelButton;
    bool _cancelled;

    public const string Cancelled = "Not trying again: press TRY AGAIN when the server is back.";

    RetryBackoff Backoff => LobbyRetry.For(Client).Backoff;

    protected override void OnEnable()
    {
        _cancelled = false;
        Backoff.Failed(NetworkConnect.CouldNotConnect);
        if (cancelButton != null) cancelButton.Object.SetActive(true);
        Show();
    }

    protected override void Update()
    {
        if (_cancelled) return;
        if (Backoff.Due)
        {
            _cancelled = true;
            retry?.Click();
            return;
        }
        Show();
    }

    /// <summary>Stops the countdown; TRY AGAIN still tries at once.</summary>
    public void Cancel()
    {
        _cancelled = true;
        if (cancelButton != null) cancelButton.Object.SetActive(false);
        if (text != null) text.Text = NetworkConnect.CouldNotConnect + " " + Cancelled;
    }

    void Show()
    {
        if (text != null) text.Text = $"{NetworkConnect.CouldNotConnect} Trying again in {Math.Ceiling(Backoff.SecondsToNextTry):0} s.";
    }
}
