using System.Globalization;
using Stormdrop.Engine.Synth;
using Stormdrop.Game.Content;
using Stormdrop.Game.Sound;
using Xunit.Abstractions;

namespace Stormdrop.Game.Tests.Sound;

public class GameSoundTests
{
    readonly ITestOutputHelper _out;

    public GameSoundTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<string> Clips()
    {
        var data = new TheoryData<string>();
        foreach (var r in GameSounds.All) data.Add(r.Name);
        return data;
    }

    /// <summary>
    /// Each clip is as long as its recipe says and sensibly long for what it is, loud enough to hear but with
    /// room below full scale, and not mostly silence; rendering it again gives the same 16-bit bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_has_a_sane_length_and_level_and_renders_the_same_bytes_twice(string name)
    {
        var recipe = GameSounds.Find(name)!;
        var first = new SoundBank().Clip(name);
        var second = new SoundBank().Clip(name);
        var samples = first.Samples!;
        var levels = ClipLevels.Of(samples, first.SampleRate);

        Assert.Equal(recipe.Length, levels.Seconds, 2);
        Assert.Equal(recipe.Length, first.Length);
        Assert.InRange(levels.Seconds, recipe.Loops ? 0.5f : 0.05f, recipe.Loops ? 30f : 4.5f);
        Assert.InRange(levels.Peak, 0.4f, 0.95f);
        Assert.True(levels.RmsDb > -30f, $"{name} is mostly silence ({levels.RmsDb:0.0} dB RMS)");
        Assert.All(samples, v => Assert.True(float.IsFinite(v)));
        Assert.Equal(WaveFile.ToPcm16(samples), WaveFile.ToPcm16(second.Samples!));
        if (!recipe.Loops)
        {
            // A one-shot ends in silence rather than with a click.
            Assert.True(MathF.Abs(samples[^1]) < 0.02f, $"{name} ends at {samples[^1]:0.000}");
        }
    }

    [Fact]
    public void Every_weapon_has_a_firing_sound_of_its_own_and_the_bank_keeps_one_clip_per_name()
    {
        var bank = new SoundBank();
        var shots = Weapons.All.Select(w => bank.Clip(GameSounds.Shot(w.Name))).ToList();
        Assert.Equal(Weapons.All.Length, shots.Select(c => c.Name).Distinct().Count());
        // No two weapons sound alike.
        Assert.Equal(shots.Count, shots.Select(c => Convert.ToBase64String(WaveFile.ToPcm16(c.Samples!))).Distinct().Count());
        Assert.Same(bank.Clip(GameSounds.Hit), bank.Clip(GameSounds.Hit));
        Assert.Throws<ArgumentException>(() => bank.Clip("NoSuchSound"));
    }

    /// <summary>Rendering at start-up readies every clip; the table of lengths and levels goes to the test output.</summary>
    [Fact]
    public async Task Rendering_in_the_background_readies_every_clip_and_prints_the_clip_table()
    {
        var bank = new SoundBank();
        var render = bank.RenderAllInBackground();
        Assert.Same(render, await Task.WhenAny(render, Task.Delay(TimeSpan.FromSeconds(60))));
        await render;
        var ci = CultureInfo.InvariantCulture;
        _out.WriteLine($"{"clip",-22} {"length s",8} {"peak",6} {"rms dB",7}");
        foreach (var r in GameSounds.All)
        {
            var clip = bank.Clip(r.Name);
            Assert.True(clip.SamplesReady, r.Name);
            var l = ClipLevels.Of(clip.Samples!, clip.SampleRate);
            _out.WriteLine(string.Format(ci, "{0,-22} {1,8:0.000} {2,6:0.000} {3,7:0.0}", r.Name, l.Seconds, l.Peak, l.RmsDb));
        }
    }
}
