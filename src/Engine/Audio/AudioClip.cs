using System.Buffers.Binary;
using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// A sound: its file bytes for the audio backend plus what is known without playing it. WAV is
/// decoded here; for OGG only the header is read (channels, rate, and the length from the last page).
/// </summary>
public sealed class AudioClip : Asset
{
    private float[] _samples;
    private byte[] _data;

    private AudioClip(string name, AudioClipFormat format, byte[] data, float[] samples, int channels, int frequency, int sampleCount)
        : base(name)
    {
        Format = format;
        _data = data;
        _samples = samples;
        Channels = channels;
        Frequency = frequency;
        Samples = sampleCount;
    }

    public AudioClipFormat Format { get; }

    public int Channels { get; private set; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; private set; }

    /// <summary>Sample frames (one per channel group); -1 when not known (an OGG without a final granule).</summary>
    public int Samples { get; private set; }

    /// <summary>Length in seconds; -1 when not known.</summary>
    public float Length => Samples < 0 || Frequency <= 0 ? -1f : (float)Samples / Frequency;

    /// <summary>The clip's file bytes (empty for a clip made from samples).</summary>
    public ReadOnlySpan<byte> Data => _data;

    /// <summary>True when the samples are known here (WAV or made in code).</summary>
    public bool HasSamples => Format != AudioClipFormat.Ogg;

    /// <summary>Makes a silent clip of the given size, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        return new AudioClip(name, AudioClipFormat.Pcm, [], new float[(long)lengthSamples * channels], channels, frequency, lengthSamples);
    }

    /// <summary>Reads a WAV or OGG file; <see cref="InvalidDataException"/> with the reason for anything else.</summary>
    public static AudioClip Decode(string name, ReadOnlySpan<byte> file)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (file.Length >= 12 && file[..4].SequenceEqual("RIFF"u8) && file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return DecodeWav(name, file);
        }

        if (file.Length >= 4 && file[..4].SequenceEqual("OggS"u8))
        {
            return DecodeOggHeader(name, file);
        }

        throw new InvalidDataException("audio is neither WAV nor OGG");
    }

    /// <summary>Copies interleaved samples (−1..1) starting at frame <paramref name="offsetSamples"/>; false for OGG clips.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!HasSamples)
        {
            return false;
        }

        var start = (long)offsetSamples * Channels;
        if (offsetSamples < 0 || start > _samples.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(offsetSamples), offsetSamples, "Offset is outside the clip.");
        }

        var count = (int)Math.Min(data.Length, _samples.Length - start);
        Array.Copy(_samples, start, data, 0, count);
        return true;
    }

    /// <summary>Writes interleaved samples starting at frame <paramref name="offsetSamples"/>; false for OGG clips.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!HasSamples)
        {
            return false;
        }

        var start = (long)offsetSamples * Channels;
        if (offsetSamples < 0 || start + data.Length > _samples.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(offsetSamples), offsetSamples, "The samples do not fit in the clip there.");
        }

        Array.Copy(data, 0, _samples, start, data.Length);
        return true;
    }

    protected override void ReleaseData()
    {
        _samples = [];
        _data = [];
        Samples = 0;
    }

    private static AudioClip DecodeWav(string name, ReadOnlySpan<byte> file)
    {
        var position = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        var sawFormat = false;
        while (file.Length - position >= 8)
        {
            var id = file.Slice(position, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file[(position + 4)..]);
            position += 8;
            var available = file.Length - position;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available)
                {
                    throw new InvalidDataException("WAV format chunk is truncated");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(file[position..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file[(position + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(file[(position + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file[(position + 14)..]);
                if (format == 0xFFFE && size >= 26)
                {
                    // WAVE_FORMAT_EXTENSIBLE keeps the real format code at the start of its sub-format GUID.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(file[(position + 24)..]);
                }

                sawFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!sawFormat)
                {
                    throw new InvalidDataException("WAV data comes before its format chunk");
                }

                if (channels <= 0 || rate <= 0)
                {
                    throw new InvalidDataException($"WAV has {channels} channels at {rate} Hz");
                }

                // Writers that stream WAV leave the data size at 0 or 0xFFFFFFFF; take what is there.
                var length = size == 0 || size > available ? available : (int)size;
                var samples = format switch
                {
                    1 when bits == 8 => ReadPcm8(file.Slice(position, length)),
                    1 when bits == 16 => ReadPcm16(file.Slice(position, length)),
                    3 when bits == 32 => ReadFloat32(file.Slice(position, length)),
                    _ => throw new InvalidDataException($"WAV format {format} with {bits} bits is not supported (PCM 8/16-bit or float 32-bit)"),
                };
                var frames = samples.Length / channels;
                if (samples.Length % channels != 0)
                {
                    Array.Resize(ref samples, frames * channels);
                }

                return new AudioClip(name, AudioClipFormat.Wav, file.ToArray(), samples, channels, rate, frames);
            }

            if (size > available)
            {
                break;
            }

            position += (int)size + (int)(size & 1);
        }

        throw new InvalidDataException(sawFormat ? "WAV has no data chunk" : "WAV has no format chunk");
    }

    private static float[] ReadPcm8(ReadOnlySpan<byte> data)
    {
        var samples = new float[data.Length];
        for (var i = 0; i < data.Length; i++)
        {
            samples[i] = (data[i] - 128) / 128f;
        }

        return samples;
    }

    private static float[] ReadPcm16(ReadOnlySpan<byte> data)
    {
        var samples = new float[data.Length / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
        }

        return samples;
    }

    private static float[] ReadFloat32(ReadOnlySpan<byte> data)
    {
        var samples = new float[data.Length / 4];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]);
        }

        return samples;
    }

    private static AudioClip DecodeOggHeader(string name, ReadOnlySpan<byte> file)
    {
        // First page: 27-byte header, segment table, then the Vorbis identification packet.
        if (file.Length < 27)
        {
            throw new InvalidDataException("OGG first page is truncated");
        }

        var segments = file[26];
        var packet = 27 + segments;
        if (file.Length < packet + 16 || file[packet] != 1 || !file.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            throw new InvalidDataException("OGG does not start with a Vorbis identification header");
        }

        int channels = file[packet + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(file[(packet + 12)..]);
        if (channels == 0 || rate <= 0)
        {
            throw new InvalidDataException($"OGG has {channels} channels at {rate} Hz");
        }

        // The last page's granule position is the stream's length in sample frames.
        var samples = -1;
        var last = file.LastIndexOf("OggS"u8);
        if (last >= 0 && file.Length - last >= 14)
        {
            var granule = BinaryPrimitives.ReadInt64LittleEndian(file[(last + 6)..]);
            if (granule > 0 && granule <= int.MaxValue)
            {
                samples = (int)granule;
            }
        }

        return new AudioClip(name, AudioClipFormat.Ogg, file.ToArray(), [], channels, rate, samples);
    }
}
