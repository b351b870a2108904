namespace Engine.Video;

/// <summary>A video that cannot be played: the decoder is missing or failed, or the file is not a video.</summary>
public sealed class VideoException : Exception
{
    public VideoException(string message)
        : base(message)
    {
    }

    public VideoException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
