namespace Engine.Audio;

/// <summary>The encoding of a clip's stored bytes.</summary>
public enum AudioClipFormat
{
    /// <summary>Samples made in code (<see cref="AudioClip.Create"/>), no file behind them.</summary>
    Pcm = 0,

    /// <summary>A RIFF/WAVE file with 8- or 16-bit integer or 32-bit float PCM.</summary>
    Wav = 1,

    /// <summary>An Ogg Vorbis file; the audio backend decodes it.</summary>
    Ogg = 2,
}
