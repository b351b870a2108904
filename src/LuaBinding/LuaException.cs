namespace LuaBinding;

/// <summary>An error raised inside Lua (or while loading a chunk), carrying Lua's message and traceback.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string luaTraceback = "")
        : base(message)
    {
        LuaTraceback = luaTraceback;
    }

    public LuaException(string message, Exception inner)
        : base(message, inner)
    {
        LuaTraceback = string.Empty;
    }

    /// <summary>Lua's "stack traceback:" text of the failing call (empty when none was taken).</summary>
    public string LuaTraceback { get; }

    public override string ToString() =>
        LuaTraceback.Length == 0 ? base.ToString() : Message + "\n" + LuaTraceback + "\n" + base.ToString();
}
