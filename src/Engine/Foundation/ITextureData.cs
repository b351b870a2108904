namespace Engine.Foundation;

/// <summary>
/// The pixels a backend draws from: RGBA32, top row first. <see cref="Version"/> changes with every
/// pixel change, so a backend that copies the pixels elsewhere (a GPU) knows when to copy again.
/// </summary>
public interface ITextureData
{
    int Width { get; }

    int Height { get; }

    long Version { get; }

    ReadOnlySpan<byte> Pixels { get; }
}
