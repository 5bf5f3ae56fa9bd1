using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;
using Stormdrop.Game.Sound;
using Stormdrop.Game.Tests.Match;
using Stormdrop.Game.Tests.Player;

namespace Stormdrop.Game.Tests.Sound;

public class VolumeTests
{
    static (GameClient client, RecordingAudio audio) Client(string? music, string? effects)
    {
        var client = new GameClient(new ClientOptions { Seed = 1 });
        if (music != null) client.Prefs.SetString(PreferenceKeys.Music, music);
        if (effects != null) client.Prefs.SetString(PreferenceKeys.Effects, effects);
        return (client, RecordingAudio.Attach(client));
    }

    /// <summary>
    /// A source's volume is the authored maximum ÷ 10 × the stored setting, music and effects each by their own
    /// key; a missing setting counts as the lobby's default of 10.
    /// </summary>
    [Theory]
    [InlineData(true, "5", 0.8f, 0.4f)]
    [InlineData(true, "0", 0.8f, 0f)]
    [InlineData(true, "10", 0.6f, 0.6f)]
    [InlineData(true, null, 0.6f, 0.6f)]
    [InlineData(false, "3", 0.5f, 0.15f)]
    [InlineData(false, "10", 1f, 1f)]
    [InlineData(false, null, 0.7f, 0.7f)]
    public void A_volume_behaviour_sets_its_source_from_the_stored_setting_when_its_object_is_created(bool music, string? setting, float maxVolume, float expected)
    {
        // The other key holds something else, to show each behaviour reads its own.
        var (client, audio) = music ? Client(setting, "1") : Client("1", setting);
        var o = client.Scene.Create("Source");
        var source = music ? SoundObjects.AddMusic(o, GameSounds.LobbyMusic, maxVolume) : SoundObjects.AddEffect(o, GameSounds.Hit, maxVolume, playOnAwake: true);
        Assert.Equal(expected, source.Volume, 4);
        // The voice starts at that volume, not at full volume first.
        var voice = Assert.Single(audio.Voices);
        Assert.Equal(expected, voice.Volume, 4);
        Assert.Equal(music, voice.Loop);
    }

    [Fact]
    public void A_changed_setting_reaches_a_source_only_at_its_next_creation()
    {
        var (client, _) = Client("10", "10");
        var first = SoundObjects.AddMusic(client.Scene.Create("BackgroundMusic"), GameSounds.LobbyMusic, 0.8f);
        client.Prefs.SetString(PreferenceKeys.Music, "5");
        client.Step(0.02f);
        Assert.Equal(0.8f, first.Volume, 4);
        var next = SoundObjects.AddMusic(client.Scene.Create("BackgroundMusic"), GameSounds.LobbyMusic, 0.8f);
        Assert.Equal(0.4f, next.Volume, 4);
    }

    [Fact]
    public void Without_an_audio_backend_sources_keep_time_and_play_nothing()
    {
        var client = new GameClient(new ClientOptions { Seed = 1, Headless = true });
        var source = SoundObjects.AddEffect(client.Scene.Create("Source"), GameSounds.Storm, 1f);
        source.Play();
        Assert.True(source.IsPlaying);
        for (int i = 0; i < 250; i++) client.Step(0.02f);
        Assert.False(source.IsPlaying);
        // Nobody asked for the samples, so none were rendered.
        Assert.False(source.Clip!.SamplesReady);
    }

    /// <summary>
    /// The match scene's sources: the music loops at the music setting, the helicopter at the effects setting,
    /// and a shot of the local player plays its weapon's clip at the effects setting.
    /// </summary>
    [Fact]
    public void The_match_plays_its_music_helicopter_and_shots_at_the_stored_volumes()
    {
        RecordingAudio? audio = null;
        using var h = new MatchHarness();
        var client = h.Join("ANNA", beforeJoin: c =>
        {
            c.Prefs.SetString(PreferenceKeys.Music, "7");
            c.Prefs.SetString(PreferenceKeys.Effects, "2");
            audio = RecordingAudio.Attach(c);
        });
        var music = Assert.Single(audio!.Of(GameSounds.MatchMusic));
        Assert.True(music.Loop);
        Assert.Equal(SoundObjects.MusicVolume * 0.7f, music.Volume, 4);
        var rotor = Assert.Single(audio.Of(GameSounds.Helicopter));
        Assert.True(rotor.Loop);
        Assert.Equal(0.6f * 0.2f, rotor.Volume, 4);
        Assert.Equal(MatchScene.Name, client.Scene.Name);

        // A shot through the firing sound of the weapon in hand, the knife every character starts with.
        var gm = MatchHarness.Gm(client);
        h.StepUntil(() => gm.canJump, 60 * 50, "the jump");
        client.Input.Press(Key.Space);
        h.StepUntil(() => gm.myPlayer != null, 50, "the character");
        var knife = gm.myPlayer!.Transform.Find("Particles")!.Find(Weapons.Knife)!.Object.Get<ParticleSound>()!;
        knife.isShooting = true;
        h.Step(3);
        knife.isShooting = false;
        var shot = Assert.Single(audio.Of(GameSounds.Shot(Weapons.Knife)));
        Assert.Equal(SoundObjects.ShotVolume * 0.2f, shot.Volume, 4);
        Assert.Empty(client.Log.Errors);
    }
}
