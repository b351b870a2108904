namespace Engine.Video;

/// <summary>One decoded picture: RGBA32, top row first, in a buffer the decoder reuses once it is given back.</summary>
internal sealed class VideoFrame(long index, byte[] pixels)
{
    public long Index { get; set; } = index;

    public byte[] Pixels { get; } = pixels;
}
