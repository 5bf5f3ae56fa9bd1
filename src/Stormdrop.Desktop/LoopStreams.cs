using System.Runtime.InteropServices;
using Raylib_cs;
using Stormdrop.Engine;
using Stormdrop.Engine.Synth;

namespace Stormdrop.Desktop;

/// <summary>
/// Looping clips played as streams, which the device repeats on its own without a gap at the seam. Each clip's
/// samples are kept once as a WAV in unmanaged memory (the stream reads from it while it plays); each voice is a
/// stream of its own. Streams are fed once per frame.
/// </summary>
sealed class LoopStreams : IDisposable
{
    readonly Dictionary<string, (IntPtr Data, int Size)> _wavs = new();
    readonly Dictionary<int, Music> _playing = new();

    /// <summary>Clips kept as WAV data for streaming.</summary>
    public int ClipCount => _wavs.Count;

    /// <summary>Starts voice <paramref name="id"/> as a looping stream; false when the clip has no samples or the stream fails.</summary>
    public unsafe bool TryStart(int id, AudioClip clip, float volume, float pitch)
    {
        if (clip.Samples is not { Length: > 0 } samples) return false;
        if (!_wavs.TryGetValue(clip.Name, out var wav))
        {
            var bytes = WaveFile.Encode(samples, clip.SampleRate);
            var data = Marshal.AllocHGlobal(bytes.Length);
            Marshal.Copy(bytes, 0, data, bytes.Length);
            wav = (data, bytes.Length);
            _wavs[clip.Name] = wav;
        }
        var type = ".wav"u8.ToArray().Append((byte)0).ToArray();
        Music music;
        fixed (byte* t = type) music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, (byte*)wav.Data, wav.Size);
        if (!Raylib.IsMusicValid(music)) return false;
        music.Looping = true;
        Raylib.SetMusicVolume(music, volume);
        Raylib.SetMusicPitch(music, pitch <= 0 ? 1f : pitch);
        Raylib.PlayMusicStream(music);
        _playing[id] = music;
        return true;
    }

    public bool Stop(int id)
    {
        if (!_playing.Remove(id, out var music)) return false;
        Raylib.StopMusicStream(music);
        Raylib.UnloadMusicStream(music);
        return true;
    }

    public bool Update(int id, float volume, float pitch)
    {
        if (!_playing.TryGetValue(id, out var music)) return false;
        Raylib.SetMusicVolume(music, volume);
        Raylib.SetMusicPitch(music, pitch <= 0 ? 1f : pitch);
        return true;
    }

    /// <summary>Refills every stream's buffers; called once per frame.</summary>
    public void Feed()
    {
        foreach (var music in _playing.Values) Raylib.UpdateMusicStream(music);
    }

    /// <summary>Stops and unloads every stream; the clips' WAV data stays for the next start.</summary>
    public void StopAll()
    {
        foreach (var id in _playing.Keys.ToArray()) Stop(id);
    }

    public void Dispose()
    {
        StopAll();
        foreach (var (data, _) in _wavs.Values) Marshal.FreeHGlobal(data);
        _wavs.Clear();
    }
}
