namespace Engine.Assets;

/// <summary>A <c>ResManifest.bin</c> that cannot be read: the message says what is wrong and where.</summary>
public sealed class ResourceTableFormatException : IOException
{
    public ResourceTableFormatException(string message)
        : base(message)
    {
    }

    public ResourceTableFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
