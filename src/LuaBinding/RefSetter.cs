namespace LuaBinding;

/// <summary>Setter of a member of a value type, applied to Lua's copy in place.</summary>
public delegate void RefSetter<T, in TValue>(ref T target, TValue value);
