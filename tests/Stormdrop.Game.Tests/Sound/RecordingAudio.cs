/*
 * Lets tests inspect sound without playing it: Attach registers the recorder as the client's audio
 * backend, and each started voice is kept in starting order for Of to look up by clip name.
 */
using Stormdrop.Engine;

namespace Stormdrop.Game.Tests.Sound;

/// <summary>An audio backend that plays nothing and remembers every voice started, with its clip and volume.</summary>
sealed class RecordingAudio : IAudioBackend
{
    public sealed record Voice(int Id, AudioClip Clip, float Volume, bool Loop)
    {
        public bool Stopped { get; set; }
        public float LastVolume { get; set; } = Volume;
    }

    public readonly List<Voice> Voices = new();

    public int Start(AudioClip clip, float volume, float pitch, bool loop)
    {
        // Ids count from 1, so voice 1 sits at index 0. Stop and Update rely on this, and entries
        // must never be removed or reordered.
        var v = new Voice(Voices.Count + 1, clip, volume, loop);
        Voices.Add(v);
        return v.Id;
    }

    public void Stop(int voice) => Voices[voice - 1].Stopped = true;

    /// <summary>
    /// Volume keeps the starting value; only LastVolume follows later changes.
    /// </summary>
    public void Update(int voice, float volume, float pitch) => Voices[voice - 1].LastVolume = volume;

    public IEnumerable<Voice> Of(string clip) => Voices.Where(v => v.Clip.Name == clip);

    public static RecordingAudio Attach(GameClient client)
    {
        var audio = new RecordingAudio();
        client.Services.Provide<IAudioBackend>(audio);
        return audio;
    }
}
