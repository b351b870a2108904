namespace Engine.Audio;

/// <summary>One clip made playable by a device. The source keeps the play state; the voice only makes the sound.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Plays from the start (also restarts a voice that is playing).</summary>
    void Play();

    void Pause();

    void Resume();

    void Stop();

    /// <summary>0 to 1; a muted source sets 0.</summary>
    void SetVolume(float volume);

    /// <summary>Once per frame while the voice exists (streamed clips refill their buffers here).</summary>
    void Update();
}
