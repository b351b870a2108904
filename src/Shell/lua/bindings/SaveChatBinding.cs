/*
 * Exposes the chat files to scripts, either through the shared Instance or through a separate
 * object made with New. The two derived paths are read-only, while the five string fields can be
 * set and store nil as an empty string.
 */
using LuaBinding;

/// <summary>Lua face of <see cref="SaveChat"/>: "New", the shared instance, the five fields, the derived paths and the file operations.</summary>
internal static class SaveChatBinding
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // Both write methods turn nil text into an empty string, but the path for CreateFile is
        // passed on as given. LoadTxt returns its routine as a plain object, which a script hands
        // to Engine.FrameTask.Start together with a behaviour to have it run.
        state.Class<SaveChat>("SaveChat")
            .Constructor(() => new SaveChat())
            .StaticProperty("Instance", () => SaveChat.Instance)
            .Property("GetOtherPath", s => s.GetOtherPath)
            .Property("GetKeysPath", s => s.GetKeysPath)
            .Property("SavePath", s => s.SavePath, (s, v) => s.SavePath = v ?? string.Empty)
            .Property("FileName", s => s.FileName, (s, v) => s.FileName = v ?? string.Empty)
            .Property("KeysName", s => s.KeysName, (s, v) => s.KeysName = v ?? string.Empty)
            .Property("FileType", s => s.FileType, (s, v) => s.FileType = v ?? string.Empty)
            .Property("emojiText", s => s.emojiText, (s, v) => s.emojiText = v ?? string.Empty)
            .Method<string>("CreateFile", (s, path) => s.CreateFile(path))
            .Method<string>("WriteKeysTxt", (s, str) => s.WriteKeysTxt(str ?? string.Empty))
            .Method<int, string>("WriteTxt", (s, roleid, str) => s.WriteTxt(roleid, str ?? string.Empty))
            .Method<int, string>("ReadTxt", (s, roleid) => s.ReadTxt(roleid))
            .Method("ReadKeysTxt", s => s.ReadKeysTxt())
            .Method<int>("DeleteTxt", (s, roleid) => s.DeleteTxt(roleid))
            .Method("LoadEmojiTxt", s => s.LoadEmojiTxt())
            .Method("LoadTxt", s => (object)s.LoadTxt())
            .Register();
    }
}
