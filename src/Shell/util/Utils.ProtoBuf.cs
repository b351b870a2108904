using Google.Protobuf;

public static partial class Utils
{
    /// <summary>Parses one message from the whole of <paramref name="inData"/>; parse failures reach the caller.</summary>
    public static T ReadProtoBuf<T>(byte[] inData)
        where T : IMessage<T>, new()
    {
        ArgumentNullException.ThrowIfNull(inData);
        using var stream = new MemoryStream(inData, writable: false);
        return ReadProtoBuf<T>(stream);
    }

    /// <summary>Parses one message from the rest of <paramref name="inStream"/>.</summary>
    public static T ReadProtoBuf<T>(Stream inStream)
        where T : IMessage<T>, new()
    {
        ArgumentNullException.ThrowIfNull(inStream);
        var message = new T();
        message.MergeFrom(inStream);
        return message;
    }

    /// <summary>Writes the message's wire form (no length prefix) to <paramref name="inStream"/>.</summary>
    public static void WriteProtoBuf<T>(Stream inStream, T inData)
        where T : IMessage<T>
    {
        inData.WriteTo(inStream);
    }
}
