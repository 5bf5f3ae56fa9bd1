namespace Stormdrop.Engine;

/// <summary>
/// What makes sound for a client (provided in <see cref="GameClient.Services"/>). Without one the client is silent,
/// but its audio sources still keep time. Voices are numbered by the backend.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice; returns its number, or 0 when nothing could be played.</summary>
    int Start(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    /// <summary>Changes the volume and pitch of a voice that is playing.</summary>
    void Update(int voice, float volume, float pitch);
}
