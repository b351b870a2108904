namespace LuaBinding;

/// <summary>
/// Thrown by argument conversion inside a bound member; the dispatcher turns it into a Lua error
/// whose text is exactly <see cref="Exception.Message"/>.
/// </summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(string message)
        : base(message)
    {
    }
}
