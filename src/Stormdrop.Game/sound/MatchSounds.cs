using Stormdrop.Engine;
using Stormdrop.Game.Match;

namespace Stormdrop.Game.Sound;

/// <summary>
/// The sounds of the local player's drop and match end, taken from the match controller's flags: the parachute
/// opening, the landing, and the level-up banner appearing.
/// </summary>
public sealed class MatchSounds : Behaviour
{
    public GameManager? gm;
    bool _parachute, _landed, _levelUp;

    protected override void Start() => gm ??= Scene.Find(ObjectNames.GameManager)?.Get<GameManager>();

    protected override void Update()
    {
        if (gm == null) return;
        var at = gm.myPlayer is { IsDestroyed: false } p ? p.Transform.Position : Transform.Position;
        if (Rose(gm.parachute, ref _parachute)) SoundObjects.Play(Scene, SoundObjects.ParachuteSound, at);
        if (Rose(gm.isLanded, ref _landed)) SoundObjects.Play(Scene, SoundObjects.LandingSound, at);
        if (Rose(gm.levelUpObject is { ActiveInHierarchy: true }, ref _levelUp)) SoundObjects.Play(Scene, SoundObjects.LevelUpSound, at);
    }

    static bool Rose(bool now, ref bool before)
    {
        bool rose = now && !before;
        before = now;
        return rose;
    }
}
