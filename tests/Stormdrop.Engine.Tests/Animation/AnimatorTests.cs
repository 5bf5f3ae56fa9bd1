using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Seconds per step. The frame counts and expected times in this class are worked out from it,
    /// so changing it breaks them.
    /// </summary>
    const float Dt = 0.02f;

    static (GameClient Client, Animator Anim, Transform Arm) Build()
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        var body = client.Scene.Create("Player");
        var arm = client.Scene.Create("Arm", client.Scene.Create("Torso", body.Transform).Transform);
        var anim = body.Add<Animator>();
        var swing = new AnimationClip("Walk", 1f);
        swing.Track("Torso/Arm").Position(0f, Vector3.Zero).Position(1f, new Vector3(2, 0, 0));
        var rest = new AnimationClip("Idle", 2f);
        rest.Track("Torso/Arm").Position(0f, Vector3.Zero);
        anim.AddState("Idle", 2f, loop: true, rest);
        anim.AddState("Walk", 1f, loop: true, swing);
        anim.AddState("Knife_death_A", 1.5f, loop: false);
        return (client, anim, arm.Transform);
    }

    static void Run(GameClient client, int frames)
    {
        for (int i = 0; i < frames; i++) client.Step(Dt);
    }

    /// <summary>
    /// 25 frames are 0.5 s of a 2 s state, hence 0.25. After the second Play the time must go on to
    /// 1 s, or 0.5; a restart would give 0.25 again.
    /// </summary>
    [Fact]
    public void First_state_plays_by_default_and_asking_again_keeps_its_time()
    {
        var (client, anim, _) = Build();
        Run(client, 25);
        Assert.Equal("Idle", anim.CurrentState);
        Assert.Equal(0.25f, anim.NormalizedTime, 3);

        anim.Play("Idle");
        Run(client, 25);
        Assert.Equal(0.5f, anim.NormalizedTime, 3);
    }

    /// <summary>
    /// Walk loops, so 1.5 s of a 1 s state reads 1.5, the whole part counting finished loops.
    /// Knife_death_A does not loop: 2 s of a 1.5 s state would be 1.33 but is held at 1.
    /// </summary>
    [Theory]
    [InlineData("Walk", 75, 1.5f)]
    [InlineData("Knife_death_A", 100, 1f)]
    public void Normalised_time_counts_loops_or_stops_at_the_end(string state, int frames, float expected)
    {
        var (client, anim, _) = Build();
        anim.Play(state);
        Run(client, frames);
        Assert.Equal(expected, anim.NormalizedTime, 3);
    }

    [Fact]
    public void State_lengths_and_names_are_known()
    {
        var (_, anim, _) = Build();
        Assert.Equal(1.5f, anim.GetStateLength("Knife_death_A"));
        // An unknown state has length 0 rather than throwing.
        Assert.Equal(0f, anim.GetStateLength("Swim"));
        Assert.True(anim.HasState("Walk"));
        Assert.False(anim.HasState("Swim"));
    }

    [Fact]
    public void Cross_fade_blends_to_the_new_state_and_repeating_it_does_not_restart()
    {
        var (client, anim, arm) = Build();
        anim.Play("Walk");
        Run(client, 25);
        anim.CrossFade("Idle", 0.2f);
        Assert.True(anim.IsInTransition);

        Run(client, 5);
        // Half-way: Walk has reached 0.6 s (x = 1.2), Idle holds x = 0.
        Assert.Equal("Walk", anim.CurrentState);
        Assert.Equal("Idle", anim.NextState);
        // The fade is 0.1 s into its 0.2 s, so both states weigh half: 0.5 × 1.2 + 0.5 × 0 = 0.6.
        Assert.Equal(0.6f, arm.LocalPosition.X, 2);

        // The fade is requested again before every step, as a caller that runs each frame would
        // do. Five more frames complete the 0.2 s only if the repeats leave the running fade
        // alone.
        for (int i = 0; i < 5; i++)
        {
            anim.CrossFade("Idle", 0.2f);
            client.Step(Dt);
        }
        Assert.False(anim.IsInTransition);
        Assert.Equal("Idle", anim.CurrentState);
        // Idle has been running since the fade began, so it stands at 0.2 s of its 2 s when it
        // takes over.
        Assert.Equal(0.2f / 2f, anim.NormalizedTime, 3);
        Assert.Equal(0f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void Play_during_a_cross_fade_switches_at_once()
    {
        var (client, anim, _) = Build();
        Run(client, 5);
        anim.CrossFade("Walk", 0.5f);
        Run(client, 5);
        // No step follows, so the fade must be dropped and the new state set to time 0 inside Play
        // itself.
        anim.Play("Knife_death_A");
        Assert.False(anim.IsInTransition);
        Assert.Equal("Knife_death_A", anim.CurrentState);
        Assert.Equal(0f, anim.NormalizedTime);
    }

    [Fact]
    public void Clip_keys_pose_the_child_as_the_state_plays()
    {
        var (client, anim, arm) = Build();
        anim.Play("Walk");
        Run(client, 25);
        Assert.Equal(1.0f, arm.LocalPosition.X, 3);
        // 1.7 s into a looping 1 s state is 0.7 s into the clip.
        Run(client, 60);
        Assert.Equal(1.4f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void Unknown_state_is_logged_once_and_changes_nothing()
    {
        var (client, anim, _) = Build();
        Run(client, 2);
        anim.Play("Swim");
        // Play and CrossFade both name the missing state, yet only one error may mention it.
        anim.CrossFade("Swim", 0.1f);
        Assert.Equal("Idle", anim.CurrentState);
        Assert.Single(client.Log.Errors, e => e.Contains("Swim"));
    }
}

public class LegacyAnimationTests
{
    static (GameClient Client, LegacyAnimation Anim) Build(AnimationWrap wrap)
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        var anim = client.Scene.Create("Enemy").Add<LegacyAnimation>();
        anim.PlayAutomatically = false;
        anim.AddClip("Knife_idle", 1f, AnimationWrap.Loop);
        anim.AddClip("Run", 1f, wrap);
        return (client, anim);
    }

    /// <summary>
    /// Time here is in seconds within the clip: start + frames × 0.02 × speed, then wrapped. For
    /// example, 0.9 + 0.6 × 0.5 = 1.2 loops to 0.2, and 0.1 − 0.2 = −0.1 loops to 0.9. ClampForever
    /// holds at 1 and still counts as playing, while Once stops and reads 0.
    /// </summary>
    [Theory]
    [InlineData(AnimationWrap.Loop, 2f, 0f, 30, 0.2f, true)]
    [InlineData(AnimationWrap.Loop, 0.5f, 0.9f, 30, 0.2f, true)]
    [InlineData(AnimationWrap.Loop, -1f, 0.1f, 10, 0.9f, true)]
    [InlineData(AnimationWrap.ClampForever, 2f, 0f, 30, 1f, true)]
    [InlineData(AnimationWrap.Once, 2f, 0f, 30, 0f, false)]
    [InlineData(AnimationWrap.Once, 1f, 0f, 30, 0.6f, true)]
    // Played backwards from its end, a clip that plays once runs to its start and stops there.
    [InlineData(AnimationWrap.Once, -1f, 1f, 20, 0.6f, true)]
    [InlineData(AnimationWrap.Once, -1f, 1f, 60, 0f, false)]
    public void Clip_time_follows_its_speed_and_wraps_by_its_setting(AnimationWrap wrap, float speed, float startTime,
        int frames, float expectedTime, bool expectedPlaying)
    {
        var (client, anim) = Build(wrap);
        anim["Run"].Speed = speed;
        anim["Run"].Time = startTime;
        anim.Play("Run");
        for (int i = 0; i < frames; i++) client.Step(0.02f);

        Assert.Equal(expectedTime, anim["Run"].Time, 3);
        Assert.Equal(expectedPlaying, anim.IsPlaying("Run"));
        // Speed changes how fast the time runs, not the length reported.
        Assert.Equal(1f, anim["Run"].Length);
    }

    [Fact]
    public void Play_stops_the_other_clips_and_cross_fade_hands_over_gradually()
    {
        var (client, anim) = Build(AnimationWrap.Loop);
        anim.Play("Knife_idle");
        client.Step(0.02f);
        anim.Play("Run");
        Assert.False(anim.IsPlaying("Knife_idle"));
        Assert.Equal(0f, anim["Knife_idle"].Time);

        anim.CrossFade("Knife_idle", 0.2f);
        for (int i = 0; i < 5; i++) client.Step(0.02f);
        Assert.True(anim.IsPlaying("Run"));
        // Five frames are 0.1 s of the 0.2 s fade, so the incoming clip has half the weight and
        // the outgoing one still plays.
        Assert.Equal(0.5f, anim["Knife_idle"].Weight, 3);
        // Six more frames bring the fade to 0.22 s, past its end, provided that the repeated calls
        // do not restart it.
        for (int i = 0; i < 6; i++)
        {
            anim.CrossFade("Knife_idle", 0.2f);
            client.Step(0.02f);
        }
        Assert.False(anim.IsPlaying("Run"));
        Assert.True(anim.IsPlaying("Knife_idle"));
        Assert.Equal(1f, anim["Knife_idle"].Weight, 3);
    }

    [Theory]
    [InlineData(1f, 0f, 5f)]
    [InlineData(-1f, 1f, -5f)]
    public void A_clip_that_plays_once_rests_on_the_key_at_the_end_it_ran_to(float speed, float startTime, float restX)
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        var page = client.Scene.Create("Page");
        var anim = page.Add<LegacyAnimation>();
        anim.PlayAutomatically = false;
        var clip = new AnimationClip("Slide", 1f);
        clip.Track("").Position(0f, new Vector3(-5, 0, 0)).Position(1f, new Vector3(5, 0, 0));
        anim.AddClip("Slide", 1f, AnimationWrap.Once, clip);
        anim["Slide"].Speed = speed;
        anim["Slide"].Time = startTime;
        anim.Play("Slide");
        for (int i = 0; i < 80; i++) client.Step(0.02f);

        Assert.False(anim.IsPlaying("Slide"));
        Assert.Equal(restX, page.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// Run has reached 0.2 s when Stop is called; its time must return to 0 without another step.
    /// </summary>
    [Fact]
    public void Stop_rewinds_every_clip()
    {
        var (client, anim) = Build(AnimationWrap.Loop);
        anim.Play("Run");
        for (int i = 0; i < 10; i++) client.Step(0.02f);
        anim.Stop();
        Assert.False(anim.IsPlayingAny);
        Assert.Equal(0f, anim["Run"].Time);
    }
}
