namespace LuaBinding;

/// <summary>A bundle of scripts registered with the <see cref="ScriptLoader"/> under one bundle name.</summary>
public interface IScriptBundle
{
    /// <summary>Reads the asset of that name (e.g. "Init.lua.bytes") and releases it; false when absent.</summary>
    bool TryLoadText(string assetName, out byte[] bytes);

    /// <summary>Unloads the bundle and everything loaded from it.</summary>
    void Unload();
}
