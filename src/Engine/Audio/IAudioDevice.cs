namespace Engine.Audio;

/// <summary>Where sound goes: a real output, or none (<see cref="NullAudioDevice"/>). Main thread only.</summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>True when nothing is heard (no output device).</summary>
    bool IsSilent { get; }

    /// <summary>Makes the clip playable; a device that cannot decode it returns a silent voice and logs why.</summary>
    IAudioVoice CreateVoice(AudioClip clip);
}
