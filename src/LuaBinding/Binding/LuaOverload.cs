namespace LuaBinding.Binding;

/// <summary>One signature of a member; Params null means "any arguments" (the body checks them).</summary>
internal sealed class LuaOverload(Type[]? parameters, LuaInvoker invoker)
{
    public Type[]? Params { get; } = parameters;

    public LuaInvoker Invoker { get; } = invoker;

    public string Describe() => Params == null ? "(...)" : "(" + string.Join(", ", Params.Select(LuaMarshal.FriendlyName)) + ")";
}
