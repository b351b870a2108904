/*
 * Drives the SaveChat binding from Lua and checks the files, the values read back and the errors
 * raised on misuse. Every test gets a fresh world and a bound state from the constructor, with the
 * save folder passed to scripts as the global save. The emoji test also needs task helpers
 * attached to a component, because its load is spread over frames.
 */
using Engine.Platform;
using LuaBinding;
using Shell.Tests.App;
using Shell.Tests.Util;

namespace Shell.Tests.Lua;

/// <summary>The chat store as scripts use it, through a real Lua state.</summary>
[Collection(UtilSerialCollection.Name)]
public sealed class SaveChatBindingTests : IDisposable
{
    private readonly ShellWorld _world = new();
    private readonly LuaState _state;
    /// <summary>
    /// Ends with a slash because the script builds file names by plain concatenation, as in save ..
    /// "Chat".
    /// </summary>
    private readonly string _save;

    public SaveChatBindingTests()
    {
        _save = Path.Combine(_world.Root, "save") + "/";
        _state = new LuaState();
        _state.Start();
        LuaBinder.Bind(_state);
        _state.SetGlobal("save", _save);
    }

    public void Dispose()
    {
        // The state goes first, while the world it was used with still exists.
        _state.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The chat id is put between FileName and FileType, so id 42 is stored in Chat42.txt, whereas
    /// GetOtherPath leaves the id out and gives Chat.txt. A second write replaces the first, and
    /// reading an absent id returns an empty string. Later steps rely on earlier ones: KeysName
    /// changes only after keysPath was read, so that Keys.txt and Other.txt are separate files.
    /// </summary>
    [Fact]
    public void ScriptsWriteReadAndDeleteChatAndKeysFiles()
    {
        _state.DoString("""
            local chat = SaveChat.New()
            defaults = table.concat({ chat.FileName, chat.KeysName, chat.FileType, chat.emojiText }, "|")
            chat.SavePath = save
            chat.FileName = save .. "Chat"
            chat:WriteTxt(42, "[1]你好")
            chat:WriteTxt(42, "[2]再见")
            read = chat:ReadTxt(42)
            missing = chat:ReadTxt(-7)
            chat:WriteKeysTxt("k=1")
            keysPath = chat.GetKeysPath
            otherPath = chat.GetOtherPath
            chat:DeleteTxt(42)
            chat:DeleteTxt(42)
            afterDelete = chat:ReadTxt(42)
            chat.KeysName = "Other"
            chat:CreateFile(chat.GetKeysPath)
            chat.emojiText = "[微笑]"
            emoji = chat:LoadEmojiTxt()
            sameInstance = SaveChat.Instance == SaveChat.Instance
            instanceType = SaveChat.Instance.FileType
            """);

        Assert.Equal("Chat|Keys|.txt|", _state.GetGlobal<string>("defaults"));
        Assert.Equal("[2]再见" + Environment.NewLine, _state.GetGlobal<string>("read"));
        Assert.Equal(string.Empty, _state.GetGlobal<string>("missing"));
        Assert.Equal(_save + "Keys.txt", _state.GetGlobal<string>("keysPath"));
        Assert.Equal(_save + "Chat.txt", _state.GetGlobal<string>("otherPath"));
        Assert.Equal("k=1" + Environment.NewLine, File.ReadAllText(_save + "Keys.txt"));
        Assert.Equal(string.Empty, _state.GetGlobal<string>("afterDelete"));
        Assert.False(File.Exists(_save + "Chat42.txt"));
        // DeleteTxt is called twice but logs once: the second call finds no file and passes
        // without an error.
        Assert.Single(_world.Messages(LogType.Log), m => m == "删除本地聊天文件");
        Assert.Equal(0, new FileInfo(_save + "Other.txt").Length);
        Assert.Equal("[微笑]", _state.GetGlobal<string>("emoji"));
        Assert.True(_state.GetGlobal<bool>("sameInstance"));
        Assert.Equal(".txt", _state.GetGlobal<string>("instanceType"));
    }

    /// <summary>
    /// The cases are a text where the numeric id belongs, a missing id, a write to a read-only
    /// property, and a number passed as a task.
    /// </summary>
    [Theory]
    [InlineData("SaveChat.New():WriteTxt('x', 'y')", "SaveChat.WriteTxt")]
    [InlineData("SaveChat.New():ReadTxt()", "SaveChat.ReadTxt")]
    [InlineData("SaveChat.Instance = SaveChat.New()", "read-only")]
    [InlineData("Engine.FrameTask.Start(Engine.GameObject.New('r'):AddComponent('MonoStub'), 5)", "frame-stepped task expected")]
    public void MisuseRaisesALuaErrorNamingTheMember(string chunk, string expected)
    {
        var error = Assert.Throws<LuaException>(() => _state.DoString(chunk));
        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// Without emoji.txt the task must still finish and leave emojiText as it was, hence the
    /// "before" value set by the script.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ScriptsRunTheEmojiLoadAsAFrameTaskAndWaitForIt(bool present)
    {
        if (present)
        {
            Directory.CreateDirectory(Application.StreamingAssetsPath);
            File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, "emoji.txt"), "[微笑]=1\n[大哭]=2");
        }

        var runner = new Engine.Core.GameObject("Runner").AddComponent<MonoStub>();
        // Has to come before the chunk, which uses coroutine.start and coroutine.www; the runner
        // is the component that carries the tasks.
        LuaBinder.RegisterTaskHelpers(_state, runner);
        _state.SetGlobal("runner", runner);
        _state.DoString("""
            local chat = SaveChat.New()
            chat.emojiText = "before"
            local task = Engine.FrameTask.Start(runner, chat:LoadTxt())
            coroutine.start(function()
              coroutine.www(task)
              finished = task.isDone
              emoji = chat:LoadEmojiTxt()
            end)
            """);

        // The coroutine sets finished only after coroutine.www returns, and the emoji text right
        // after it within the same resume, so both are ready once this wait ends.
        Assert.True(_world.FramesUntil(() => _state.GetGlobal<bool>("finished")));
        Assert.Equal(present ? "[微笑]=1\n[大哭]=2" : "before", _state.GetGlobal<string>("emoji"));
    }
}
