namespace Engine.Audio;

/// <summary>The device new voices are made on: none until a backend with sound installs one.</summary>
public static class AudioDevice
{
    private static IAudioDevice _current = NullAudioDevice.Instance;

    public static IAudioDevice Current => _current;

    /// <summary>Installs a device (null: none). Voices made earlier stay on the device they were made on.</summary>
    public static void Use(IAudioDevice? device) => _current = device ?? NullAudioDevice.Instance;
}
