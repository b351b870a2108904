namespace Engine.Platform.Android;

/// <summary>An error raised on the Java side of the bridge (no such class, method or field; a wrong argument list; a handler's failure).</summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
