/// <summary>One received message as the scripts get it: <see cref="Id"/> 1 = TCP frame, 2 = framed HTTP reply.</summary>
public class CS2LuaProtocol
{
    public CS2LuaProtocol(int id, byte[] data)
    {
        Id = id;
        Data = data;
    }

    public int Id { get; set; }

    /// <summary>The message body, without the frame's length field.</summary>
    public byte[] Data { get; set; }
}
