using Engine.Platform;

/// <summary>Folders and switches the Lua binding layer reads.</summary>
public static class LuaConst
{
    public static string luaDir = Application.StreamingAssetsPath + "/Lua";

    public static string osDir = "Android";

    public static string luaResDir = string.Format("{0}/{1}/Lua", Application.PersistentDataPath, osDir);

    /// <summary>The remote Lua debugger's library folder.</summary>
    public static string zbsDir = luaResDir + "/mobdebug/";

    public static bool openLuaSocket = true;

    public static bool openLuaDebugger = false;

    // Folders of the binding layer's code generator, used only inside the editor.
    public static string bindingLuaDir = Application.DataPath + "/LuaBinding/Lua";

    public static string baseLuaDir = Application.DataPath + "/LuaBinding/BaseType/";

    public static string injectionFilesPath = Application.DataPath + "/LuaBinding/Injection/";

    public static string generateDir = Application.DataPath + "/Source/Generate/";

    public static string bindingDir = Application.DataPath + "/Source/Binding/";
}
