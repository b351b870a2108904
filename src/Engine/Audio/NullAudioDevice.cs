namespace Engine.Audio;

/// <summary>No audio output: every voice is silent. Sources still keep time, so whether they play stays true to the clips' lengths.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public static readonly NullAudioDevice Instance = new();

    private NullAudioDevice()
    {
    }

    public string Name => "none";

    public bool IsSilent => true;

    public IAudioVoice CreateVoice(AudioClip clip) => SilentVoice.Instance;

    public void Dispose()
    {
    }

    /// <summary>A voice that makes no sound (shared: it holds no state).</summary>
    internal sealed class SilentVoice : IAudioVoice
    {
        public static readonly SilentVoice Instance = new();

        public void Play()
        {
        }

        public void Pause()
        {
        }

        public void Resume()
        {
        }

        public void Stop()
        {
        }

        public void SetVolume(float volume)
        {
        }

        public void Update()
        {
        }

        public void Dispose()
        {
        }
    }
}
