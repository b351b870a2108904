namespace Net.Https;

/// <summary>The step an HTTP operation context is in: waiting for the response, or reading its body.</summary>
public enum HttpAsyncOperation
{
    None = 0,
    Send = 1,
    Receive = 2,
}
