using Stormdrop.Engine;

namespace Stormdrop.Game.Sound;

/// <summary>
/// The clips of one client, made by <see cref="GameSounds"/> and kept in memory: each clip is one object per
/// client, and its samples are rendered once, on first play or by <see cref="RenderAllInBackground"/>. Nothing
/// is loaded from files or downloaded.
/// </summary>
public sealed class SoundBank
{
    readonly Dictionary<string, AudioClip> _clips = new();

    public int SampleRate { get; }

    public SoundBank(int sampleRate = Engine.Synth.SoundTrack.DefaultSampleRate) => SampleRate = sampleRate;

    /// <summary>The bank of a client, created on first use.</summary>
    public static SoundBank For(GameClient client) =>
        client.Services.GetOrProvide(client, static _ => new SoundBank());

    /// <summary>The clip of a name in <see cref="GameSounds.All"/>.</summary>
    public AudioClip Clip(string name)
    {
        if (_clips.TryGetValue(name, out var clip)) return clip;
        var recipe = GameSounds.Find(name) ?? throw new ArgumentException($"There is no sound named \"{name}\".", nameof(name));
        int rate = SampleRate;
        clip = new AudioClip(recipe.Name, recipe.Length, () => recipe.Render(rate), rate);
        _clips[name] = clip;
        return clip;
    }

    /// <summary>
    /// Renders every clip on a worker thread, so that the first play of each finds its samples ready. The clips
    /// are created here, on the calling thread; only their samples are rendered on the worker.
    /// </summary>
    public Task RenderAllInBackground()
    {
        var clips = GameSounds.All.Select(r => Clip(r.Name)).ToArray();
        return Task.Run(() =>
        {
            foreach (var c in clips) _ = c.Samples;
        });
    }
}
