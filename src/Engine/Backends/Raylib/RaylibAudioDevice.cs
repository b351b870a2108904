/*
 * Plays audio clips through raylib's native library behind the IAudioDevice and IAudioVoice
 * interfaces. Open gives either this device or the silent one, so missing sound hardware does not
 * stop the program. CreateVoice picks a voice by clip format: OGG bytes go to a StreamVoice, which
 * needs Update called while it plays, and other formats pass through ToWav16 into a SoundVoice.
 * Both kinds of voice check the device's open flag before they call raylib, so closing the device
 * quiets them without keeping a list of voices.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backends.Raylib;

/// <summary>
/// Sound through raylib's audio device. WAV and code-made clips become whole sounds (their
/// decoded samples, so later <see cref="AudioClip.SetData"/> calls are heard); OGG clips are
/// streamed from a native copy of the file. <see cref="Open"/> falls back to the silent device
/// when no output can be opened (containers, CI, a machine without sound).
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// Starts true because Open builds the object only after raylib reports a ready device; once
    /// Dispose clears it, nothing sets it again.
    /// </summary>
    private bool _open = true;

    private RaylibAudioDevice()
    {
    }

    public string Name => "raylib";

    public bool IsSilent => false;

    internal bool IsOpen => _open;

    /// <summary>Opens raylib's audio device, or gives the silent device with one log line.</summary>
    public static IAudioDevice Open()
    {
        try
        {
            // A missing or mismatched native binary surfaces at this call as one of the exceptions
            // caught below; other exceptions reach the caller.
            RL.InitAudioDevice();
            if (RL.IsAudioDeviceReady())
            {
                return new RaylibAudioDevice();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"Audio: the native audio library cannot be loaded ({e.Message}); sounds are silent.");
            return NullAudioDevice.Instance;
        }

        Log.Warning("Audio: no audio output device could be opened; sounds are silent.");
        return NullAudioDevice.Instance;
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(!_open, this);
        return clip.Format == AudioClipFormat.Ogg ? StreamVoice.Create(this, clip) : SoundVoice.Create(this, clip);
    }

    public void Dispose()
    {
        if (_open)
        {
            // Cleared before the close, so voices stop calling raylib from here on and a second
            // Dispose does nothing.
            _open = false;
            RL.CloseAudioDevice();
        }
    }

    /// <summary>The clip's samples as a 16-bit WAV file, the one layout raylib reads from memory everywhere.</summary>
    private static byte[] ToWav16(AudioClip clip)
    {
        var channels = Math.Max(1, clip.Channels);
        // Interleaved samples: 1000 per channel in stereo give 2000 floats. Negative counts become
        // 0 and a channel count below 1 becomes mono, so an empty clip yields only the 44-byte
        // header.
        var samples = new float[(long)Math.Max(0, clip.Samples) * channels];
        clip.GetData(samples, 0);
        var data = samples.Length * 2;
        var wav = new byte[44 + data];
        var span = wav.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the file's first 8 bytes, hence 36 + data: 2000 floats make
        // 4000 data bytes, a size of 4036 and a file of 4044 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(span[8..]);
        // A 16-byte format block with tag 1 (PCM), then channels, rate, bytes per second, bytes
        // per frame and bits per sample. Stereo at 44100 Hz gives 176400 bytes per second and 4
        // per frame.
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.Frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamped because samples beyond full scale would not fit a short: 1.0 gives 32767,
            // -1.0 gives -32767, and 2.0 is held at 32767 instead of wrapping.
            var s = (short)Math.Clamp(MathF.Round(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + (i * 2))..], s);
        }

        return wav;
    }

    private sealed class SoundVoice : IAudioVoice
    {
        private readonly RaylibAudioDevice _device;
        private Sound _sound;
        private bool _loaded;

        private SoundVoice(RaylibAudioDevice device, Sound sound)
        {
            _device = device;
            _sound = sound;
            _loaded = true;
        }

        /// <summary>
        /// The samples are read once, here: a SetData call reaches voices created after it, not
        /// this one.
        /// </summary>
        public static IAudioVoice Create(RaylibAudioDevice device, AudioClip clip)
        {
            var wave = RL.LoadWaveFromMemory(".wav", ToWav16(clip));
            if (!RL.IsWaveValid(wave))
            {
                Log.Warning($"Audio: the clip \"{clip.name}\" cannot be decoded; it plays silently.");
                return NullAudioDevice.Instance.CreateVoice(clip);
            }

            var sound = RL.LoadSoundFromWave(wave);
            // The sound has its own copy of the samples, in the device's format, so the decoded
            // wave can go at once.
            RL.UnloadWave(wave);
            return new SoundVoice(device, sound);
        }

        public void Play()
        {
            if (Live)
            {
                // Stopping first rewinds the sound, so Play starts from the beginning even when it
                // was paused halfway.
                RL.StopSound(_sound);
                RL.PlaySound(_sound);
            }
        }

        public void Pause()
        {
            if (Live)
            {
                RL.PauseSound(_sound);
            }
        }

        public void Resume()
        {
            if (Live)
            {
                RL.ResumeSound(_sound);
            }
        }

        public void Stop()
        {
            if (Live)
            {
                RL.StopSound(_sound);
            }
        }

        public void SetVolume(float volume)
        {
            if (Live)
            {
                RL.SetSoundVolume(_sound, volume);
            }
        }

        /// <summary>
        /// Empty because the whole sound is already loaded and raylib's mixer needs no refilling.
        /// </summary>
        public void Update()
        {
        }

        public void Dispose()
        {
            if (Live)
            {
                RL.UnloadSound(_sound);
            }

            // Makes a second Dispose, or any later call, skip raylib instead of using an unloaded
            // sound.
            _loaded = false;
            _sound = default;
        }

        /// <summary>
        /// False after this voice is disposed or the device is closed; calls then do nothing rather
        /// than throw.
        /// </summary>
        private bool Live => _loaded && _device.IsOpen;
    }

    /// <summary>
    /// Owns two native resources, raylib's stream and the file copy it decodes from, which must be
    /// released in that order.
    /// </summary>
    private sealed unsafe class StreamVoice : IAudioVoice
    {
        private readonly RaylibAudioDevice _device;
        private Music _music;
        private byte* _file;
        private bool _loaded;

        private StreamVoice(RaylibAudioDevice device, Music music, byte* file)
        {
            _device = device;
            _music = music;
            _file = file;
            _loaded = true;
        }

        public static IAudioVoice Create(RaylibAudioDevice device, AudioClip clip)
        {
            // The decoder reads the file while it streams, so the bytes live in native memory
            // for as long as the voice does.
            var data = clip.Data;
            // Asks for at least one byte, so an empty clip still gets a block that can be freed.
            // Native memory also stays put, which a managed array would not without a lasting pin.
            var file = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, data.Length));
            data.CopyTo(new Span<byte>(file, data.Length));
            Music music;
            fixed (byte* type = ".ogg\0"u8)
            {
                music = RL.LoadMusicStreamFromMemory((sbyte*)type, file, data.Length);
            }

            if (!RL.IsMusicValid(music))
            {
                // No voice takes over the copy on this path, so it is freed here.
                NativeMemory.Free(file);
                Log.Warning($"Audio: the clip \"{clip.name}\" cannot be decoded; it plays silently.");
                return NullAudioDevice.Instance.CreateVoice(clip);
            }

            // The source decides about looping; the stream itself plays once.
            music.Looping = false;
            return new StreamVoice(device, music, file);
        }

        public void Play()
        {
            if (Live)
            {
                RL.StopMusicStream(_music);
                RL.PlayMusicStream(_music);
            }
        }

        public void Pause()
        {
            if (Live)
            {
                RL.PauseMusicStream(_music);
            }
        }

        public void Resume()
        {
            if (Live)
            {
                RL.ResumeMusicStream(_music);
            }
        }

        public void Stop()
        {
            if (Live)
            {
                RL.StopMusicStream(_music);
            }
        }

        public void SetVolume(float volume)
        {
            if (Live)
            {
                RL.SetMusicVolume(_music, volume);
            }
        }

        public void Update()
        {
            if (Live)
            {
                // Decodes the next part into the stream's buffers; without regular calls the
                // buffers run dry and the sound breaks off.
                RL.UpdateMusicStream(_music);
            }
        }

        public void Dispose()
        {
            if (Live)
            {
                RL.UnloadMusicStream(_music);
            }

            _loaded = false;
            _music = default;
            // Freed after the stream is unloaded, since the decoder points into it, and also when
            // the device is already closed. The null check and reset prevent a double free.
            if (_file != null)
            {
                NativeMemory.Free(_file);
                _file = null;
            }
        }

        private bool Live => _loaded && _device.IsOpen;
    }
}
