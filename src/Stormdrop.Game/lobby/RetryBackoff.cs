namespace Stormdrop.Game.Lobby;

/// <summary>
/// When to try again after a failure: 1 s after the first, then twice as long each time up to 30 s, and giving up once
/// failures have lasted <see cref="GiveUpAfter"/> seconds without a success between them. Time comes from the
/// caller's clock, so that a test drives it and a headless run can use the wall clock.
/// </summary>
public sealed class RetryBackoff(Func<double> now, double giveUpAfter = RetryBackoff.DefaultGiveUp)
{
    public const double DefaultGiveUp = 120;
    public const double FirstPause = 1;
    public const double MaxPause = 30;

    double _pause = FirstPause;
    double? _failingSince;
    double _nextTry;

    public double GiveUpAfter { get; } = giveUpAfter;

    /// <summary>Why the last attempt failed; null after a success.</summary>
    public string? Reason { get; private set; }

    /// <summary>Failures since the last success.</summary>
    public int Failures { get; private set; }

    public bool Failing => _failingSince.HasValue;

    /// <summary>Whether the next attempt may be made now.</summary>
    public bool Due => !Failing || now() >= _nextTry;

    /// <summary>Seconds until the next attempt (0 when it is due or nothing failed).</summary>
    public double SecondsToNextTry => Failing ? Math.Max(0, _nextTry - now()) : 0;

    /// <summary>Failures have gone on for <see cref="GiveUpAfter"/> seconds.</summary>
    public bool GaveUp => _failingSince is { } since && now() - since >= GiveUpAfter;

    /// <summary>Seconds since the first failure of the current run of them.</summary>
    public double FailingFor => _failingSince is { } since ? now() - since : 0;

    /// <summary>An attempt failed: the next one waits for the pause, which then doubles.</summary>
    public void Failed(string reason)
    {
        double t = now();
        _failingSince ??= t;
        Reason = reason;
        Failures++;
        _nextTry = t + _pause;
        _pause = Math.Min(MaxPause, _pause * 2);
    }

    /// <summary>An attempt worked: the next failure starts from the first pause again.</summary>
    public void Succeeded()
    {
        _failingSince = null;
        _pause = FirstPause;
        Reason = null;
        Failures = 0;
    }
}
