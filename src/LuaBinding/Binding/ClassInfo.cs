namespace LuaBinding.Binding;

/// <summary>A class registered in one state: its metatable and the members a derived class inherits.</summary>
internal sealed class ClassInfo(Type type, string name, int metatableRef)
{
    public Type Type { get; } = type;

    public string Name { get; } = name;

    public int MetatableRef { get; } = metatableRef;

    public bool IsValueType => Type.IsValueType;

    public Dictionary<string, List<LuaOverload>> Methods { get; init; } = new();

    public Dictionary<string, LuaInvoker> Getters { get; init; } = new();

    public Dictionary<string, LuaInvoker> Setters { get; init; } = new();

    public Dictionary<string, List<LuaOverload>> Statics { get; init; } = new();

    public Dictionary<string, LuaInvoker> StaticGetters { get; init; } = new();

    public Dictionary<string, LuaInvoker> StaticSetters { get; init; } = new();

    /// <summary>The instance members the class declared itself (the rest came from its base).</summary>
    public HashSet<string> Own { get; init; } = new(StringComparer.Ordinal);

    public LuaInvoker? IndexGetter { get; init; }

    public LuaInvoker? IndexSetter { get; init; }
}
