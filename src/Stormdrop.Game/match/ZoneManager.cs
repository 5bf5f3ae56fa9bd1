using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;

namespace Stormdrop.Game.Match;

/// <summary>One phase of the storm: the wait before its shrink, its damage, where the shrink ends and the minimap rings.</summary>
public sealed record ZonePhase(float Wait, int Damage, Vector3 TargetScale, float RingFrom, float RingTo);

/// <summary>
/// The storm: waits, then shrinks in five phases towards the master client's centre, shows its timer, and
/// keeps the inside flags of the characters this client owns.
/// </summary>
public sealed class ZoneManager : Behaviour
{
    public const float ShrinkSeconds = 30f;
    public const float CentreHeight = 15.3f;

    /// <summary>The five phases: wait, damage and the scale the shrink ends at; each ring follows from the scales.</summary>
    public static readonly ImmutableArray<ZonePhase> Phases = Chain(MatchScene.ZoneStartScale,
        (120f, 3, 0.35f),
        (90f, 6, 0.2f),
        (60f, 9, 0.1f),
        (45f, 12, 0.05f),
        (30f, 9, 0f));

    /// <summary>
    /// The minimap ring of a storm at a horizontal scale, 15/14 of it: the storm at its authored start scale (0.7)
    /// draws the ring 0.75.
    /// </summary>
    public static float RingOf(float scale) => scale * 15f / 14f;

    /// <summary>Phases whose rings run from the scale the storm has when each shrink starts to the scale it ends at.</summary>
    static ImmutableArray<ZonePhase> Chain(float startScale, params (float wait, int damage, float scale)[] phases)
    {
        var list = ImmutableArray.CreateBuilder<ZonePhase>(phases.Length);
        float from = startScale;
        foreach (var (wait, damage, scale) in phases)
        {
            list.Add(new ZonePhase(wait, damage, new Vector3(scale, 1, scale), RingOf(from), RingOf(scale)));
            from = scale;
        }
        return list.MoveToImmutable();
    }

    public LegacyAnimation? anim;
    public MeshRenderer? meshRenderer;
    public Template? soundObject;
    public float _timer;
    public float timer;
    public bool inZone;
    public int zoneDamage;
    public float randomZ;
    public float randomX;
    public GameManager? gm;
    public UIText? ringText;
    public MinimapController? mmc;

    /// <summary>The phase now waiting or shrinking, from 1; 0 before the first wait, 6 once the storm is over.</summary>
    public int CurrentPhase { get; private set; }

    /// <summary>The storm is closing in now (a shrink runs), rather than waiting for the next one.</summary>
    public bool Shrinking { get; private set; }

    protected override void Awake()
    {
        anim = Object.Get<LegacyAnimation>();
        meshRenderer ??= Object.Get<MeshRenderer>();
        gm = Scene.Find(ObjectNames.GameManager)?.Get<GameManager>();
        StartSequence(PhaseSequence());
        inZone = true;
    }

    IEnumerator<Wait> PhaseSequence()
    {
        if (mmc != null) mmc.ringSize = Phases[0].RingFrom;
        var room = Client.Services.Find<NetworkRoom>();
        while (room != null && gm != null && room.Time < gm.startAfterTime) yield return Wait.NextFrame;
        for (int p = 0; p < Phases.Length; p++)
        {
            var phase = Phases[p];
            CurrentPhase = p + 1;
            if (mmc != null) mmc.nextRingSize = phase.RingTo;
            _timer = phase.Wait;
            while (_timer > 0)
            {
                ShowTimer(_timer);
                _timer -= Client.Time.DeltaTime;
                yield return Wait.NextFrame;
            }
            if (p == 0 && meshRenderer != null) meshRenderer.Enabled = true;
            if (soundObject != null)
            {
                var sound = Instantiate(soundObject, Transform.Position, Quaternion.Identity);
                sound.Get<AudioSource>()?.Play();
            }
            Shrinking = true;
            var startScale = Transform.LocalScale;
            var startPosition = Transform.LocalPosition;
            timer = 0;
            zoneDamage = phase.Damage;
            while (timer < ShrinkSeconds)
            {
                ShowTimer(ShrinkSeconds - timer);
                timer += Client.Time.DeltaTime;
                float s = SmootherStep(timer / ShrinkSeconds);
                Transform.LocalScale = Vector3.Lerp(startScale, phase.TargetScale, s);
                Transform.LocalPosition = Vector3.Lerp(startPosition, new Vector3(randomX, CentreHeight, randomZ), s);
                if (mmc != null) mmc.ringSize = phase.RingFrom + (phase.RingTo - phase.RingFrom) * s;
                yield return Wait.NextFrame;
            }
            Shrinking = false;
        }
        CurrentPhase = Phases.Length + 1;
    }

    /// <summary>6u⁵ − 15u⁴ + 10u³, clamped to [0, 1], so a frame that overshoots ends exactly on the target.</summary>
    public static float SmootherStep(float u)
    {
        float s = u * u * u * (u * (u * 6f - 15f) + 10f);
        return Math.Clamp(s, 0f, 1f);
    }

    // The timer text last shown, so that the string is made only when the shown minute or second changes.
    int _shownMinutes, _shownSeconds;
    string? _shownTimer;

    void ShowTimer(float seconds)
    {
        if (ringText == null) return;
        int minutes = (int)MathF.Floor(seconds / 60f), secs = (int)MathF.Floor(seconds % 60f);
        if (_shownTimer != null && minutes == _shownMinutes && secs == _shownSeconds && ReferenceEquals(ringText.Text, _shownTimer)) return;
        _shownMinutes = minutes;
        _shownSeconds = secs;
        _shownTimer = TimeToString(seconds);
        ringText.Text = _shownTimer;
    }

    /// <summary>Minutes and seconds, two digits each at least: 75.2 gives "01:15".</summary>
    public static string TimeToString(float time)
    {
        int minutes = (int)MathF.Floor(time / 60f);
        int seconds = (int)MathF.Floor(time % 60f);
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    protected override void OnTriggerEnter(Collider other) => SetInside(other, true);
    protected override void OnTriggerExit(Collider other) => SetInside(other, false);

    void SetInside(Collider other, bool inside)
    {
        var o = other.Object;
        if (o.CompareTag(Tags.Player))
        {
            var pc = o.GetInParent<PlayerController>();
            if (pc?.networkView is { IsMine: true }) inZone = inside;
        }
        else if (o.CompareTag(Tags.PlayerAI))
        {
            var ai = o.GetInParent<PlayerControllerAI>();
            if (ai?.networkView is { IsMine: true }) ai.inZone = inside;
        }
    }
}
