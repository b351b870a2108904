namespace LuaBinding;

/// <summary>A set of class registrations applied to each new state (one per group of exposed classes).</summary>
public interface ILuaBinding
{
    void Register(LuaState state);
}
