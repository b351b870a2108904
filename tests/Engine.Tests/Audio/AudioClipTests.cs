/*
 * Small WAV and Ogg byte arrays from TestMedia are decoded with AudioClip.Decode, then their
 * format figures and sample values are checked. WAV data can be read back as floats through
 * GetData, while Ogg data stays encoded, and input that cannot be decoded must throw
 * InvalidDataException.
 */
using Engine.Audio;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Audio;

public class AudioClipTests
{
    [Fact]
    public void EightBitWavDecodesAroundTheMidpoint()
    {
        var clip = AudioClip.Decode("beep", TestMedia.Wav([128, 255, 0, 64], 1, 1, 8000, 8));
        Assert.Equal((1, 8000, 4, 0.0005f), (clip.Channels, clip.Frequency, clip.Samples, clip.Length));
        var samples = new float[4];
        Assert.True(clip.GetData(samples, 0));
        // 8-bit samples are unsigned with silence at 128, so each is (value - 128) / 128: 64 gives
        // -0.5 and 0 gives -1.
        Assert.Equal(new[] { 0f, 127 / 128f, -1f, -0.5f }, samples);
    }

    [Fact]
    public void FloatWavAndOffsetsReadTheRightFrames()
    {
        var data = new byte[4 * 4];
        float[] values = [0.1f, -0.2f, 0.3f, -0.4f];
        Buffer.BlockCopy(values, 0, data, 0, data.Length);
        var clip = AudioClip.Decode("f", TestMedia.Wav(data, 3, 2, 48000, 32));
        Assert.Equal(2, clip.Samples);
        var second = new float[2];
        // The offset counts frames, not floats: frame 1 of this stereo clip starts at the third
        // value, 0.3.
        clip.GetData(second, 1);
        Assert.Equal(new[] { 0.3f, -0.4f }, second);
    }

    [Fact]
    public void OggKeepsItsBytesAndReadsLengthFromTheLastPage()
    {
        var bytes = TestMedia.OggHeader(1, 22050, 11025);
        var clip = AudioClip.Decode("music", bytes);
        Assert.Equal((AudioClipFormat.Ogg, 1, 22050, 0.5f), (clip.Format, clip.Channels, clip.Frequency, clip.Length));
        Assert.Equal(bytes, clip.Data.ToArray());
        // An Ogg clip has no decoded samples to copy, so GetData reports false.
        Assert.False(clip.GetData(new float[4], 0));
    }

    /// <summary>
    /// The 24-bit row holds two whole samples, so its depth is what gets refused and not its size.
    /// </summary>
    public static TheoryData<string, byte[]> NotAudio => new()
    {
        { "text", "hello world!"u8.ToArray() },
        { "24-bit WAV", TestMedia.Wav(new byte[6], 1, 1, 8000, 24) },
        { "WAV without data", TestMedia.Wav([], 1, 1, 8000, 16)[..36] },
        { "WAV with zero channels", TestMedia.Wav(new byte[4], 1, 0, 8000, 16) },
        { "Ogg but not Vorbis", [.. "OggS"u8, .. new byte[40]] },
    };

    [Theory]
    [MemberData(nameof(NotAudio))]
    public void UndecodableAudioIsAClearError(string kind, byte[] bytes)
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.Decode(kind, bytes));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }
}
