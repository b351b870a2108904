/// <summary>The two manifest kinds; the numbers are stable.</summary>
public enum XmlType
{
    /// <summary>The resource manifest, ResConfig.xml.</summary>
    Res = 1,

    /// <summary>The Lua manifest, LuaConfig.xml.</summary>
    Lua = 2,
}
