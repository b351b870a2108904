using Engine.Core;

public static partial class Utils
{
    /// <summary>Four channel records in the order alpha, blue, green, red; opaque white takes 4 bytes.</summary>
    public static void WriteColor(Stream inStream, Color color)
    {
        WriteColorChannel(inStream, color.a);
        WriteColorChannel(inStream, color.b);
        WriteColorChannel(inStream, color.g);
        WriteColorChannel(inStream, color.r);
    }

    /// <summary>Reads the four channel records of <see cref="WriteColor"/> into alpha, blue, green, red.</summary>
    public static Color ReadColor(Stream inStream)
    {
        var a = ReadColorChannel(inStream);
        var b = ReadColorChannel(inStream);
        var g = ReadColorChannel(inStream);
        var r = ReadColorChannel(inStream);
        return new Color(r, g, b, a);
    }

    public static void WriteVector3(Stream inStream, Vector3 pos)
    {
        WriteFloat(inStream, pos.x);
        WriteFloat(inStream, pos.y);
        WriteFloat(inStream, pos.z);
    }

    public static Vector3 ReadVector3(Stream inStream)
    {
        var x = ReadFloat(inStream);
        var y = ReadFloat(inStream);
        var z = ReadFloat(inStream);
        return new Vector3(x, y, z);
    }
}
