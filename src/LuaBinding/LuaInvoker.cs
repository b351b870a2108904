namespace LuaBinding;

/// <summary>
/// Body of a bound member: reads its arguments from <paramref name="call"/>, pushes its results and
/// returns how many. Throwing is fine: the dispatcher turns any exception into a Lua error.
/// </summary>
public delegate int LuaInvoker(LuaCall call);
