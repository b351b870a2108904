/*
 * Checks SaveChat, which keeps one chat file per role id, one keys file and an emoji text loaded
 * from the package. File paths are joined from SavePath, a name and FileType at each call, so most
 * tests set those fields, write, and then inspect the disk directly. Later tests swap the
 * OpenTemporary hook for a stream that fails part way, to show that an interrupted write keeps the
 * old text, and try names with ".." that would leave the save folder. The engine world must exist
 * before a SaveChat is built and is disposed after each test.
 */
using System.Text;
using Engine.Platform;

namespace Shell.Tests.Util;

// The default save folder comes from the engine's persistent data folder, so each test gets a world with its own.
[Collection(UtilSerialCollection.Name)]
public sealed class SaveChatTests : IDisposable
{
    private readonly UtilWorld _world = new();
    /// <summary>
    /// The trailing slash matters because paths are built by joining strings. The folder is not
    /// created here, so tests can observe when SaveChat creates it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "chat-" + Guid.NewGuid().ToString("N")) + "/";
    private readonly SaveChat _chat;

    public SaveChatTests()
    {
        _chat = new SaveChat { SavePath = _root + "save/" };
    }

    /// <summary>
    /// Tests that only use the default folder or only read never create the root, hence the
    /// existence check.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }

    [Fact]
    public void DefaultsPointAtThePersistentDataFolder()
    {
        // The default SavePath already ends in "/", and a role file is SavePath + "Chat" + id +
        // ".txt". WriteTxt ends the text with the platform's line break.
        var chat = new SaveChat();
        Assert.Equal(Application.PersistentDataPath + "/", chat.SavePath);
        Assert.Equal(Application.PersistentDataPath + "/Chat.txt", chat.GetOtherPath);
        Assert.Equal(Application.PersistentDataPath + "/Keys.txt", chat.GetKeysPath);
        chat.WriteTxt(42, "默认");
        Assert.Equal("默认" + Environment.NewLine, File.ReadAllText(Application.PersistentDataPath + "/Chat42.txt"));
    }

    /// <summary>
    /// LoadTxt advances only while frames run, so it is started on a component and the world is
    /// stepped until the task ends. False means the frame limit was reached first.
    /// </summary>
    private bool RunLoad(SaveChat chat)
    {
        var task = new Engine.Core.GameObject("emoji").AddComponent<MonoStub>().StartTask(chat.LoadTxt());
        return _world.FramesUntil(() => task.IsDone);
    }

    [Fact]
    public void LoadTxtReadsTheEmojiTableFromThePackage()
    {
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, "emoji.txt"), "[微笑]=1\n[大哭]=2");
        Assert.Equal(string.Empty, _chat.LoadEmojiTxt());
        Assert.True(RunLoad(_chat));
        Assert.Equal("[微笑]=1\n[大哭]=2", _chat.LoadEmojiTxt());
        Assert.True(_world.HasLogged(LogType.Log, "Emoji Text Load Finish.........."));
    }

    /// <summary>
    /// No emoji.txt is put in the package folder, so the load fails. The task must still finish,
    /// with the error logged and the earlier text kept.
    /// </summary>
    [Fact]
    public void AFailedEmojiLoadLogsTheAddressAndKeepsThePreviousText()
    {
        _chat.emojiText = "earlier";
        Assert.True(RunLoad(_chat));
        Assert.Equal("earlier", _chat.LoadEmojiTxt());
        Assert.True(_world.HasLogged(LogType.Error, "jar:file://" + Application.DataPath + "!/assets/emoji.txt下载失败"));
    }

    [Fact]
    public void WriteReplacesTheWholeFileAndReadReturnsItWithItsLineBreak()
    {
        _chat.WriteTxt(5, "a");
        _chat.WriteTxt(5, "b");
        var path = _root + "save/Chat5.txt";
        Assert.Equal("b" + Environment.NewLine, File.ReadAllText(path));
        Assert.Equal("b" + Environment.NewLine, _chat.ReadTxt(5));
    }

    [Theory]
    [InlineData(42, "Chat42.txt")]
    [InlineData(-3, "Chat-3.txt")]
    [InlineData(0, "Chat0.txt")]
    [InlineData(int.MinValue, "Chat-2147483648.txt")]
    public void RoleFilesAreNamedFromTheRoleIdUnderSavePath(int roleid, string fileName)
    {
        _chat.WriteTxt(roleid, "x");
        Assert.True(File.Exists(_root + "save/" + fileName));
        // Listing the folder shows the exact name and also that the write left no second file
        // beside it.
        Assert.Equal([fileName], Directory.GetFiles(_root + "save/").Select(Path.GetFileName));
    }

    [Fact]
    public void ChineseTextRoundTripsAsUtf8WithoutAByteOrderMark()
    {
        // The text mixes three-byte characters, an inner line break and an emoji outside the basic
        // plane, so a wrong encoding or an altered line break would change the bytes.
        const string text = "你好，世界！[微笑]\n第二行 😀";
        _chat.WriteTxt(7, text);
        var bytes = File.ReadAllBytes(_root + "save/Chat7.txt");
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble));
        Assert.Equal(Encoding.UTF8.GetBytes(text + Environment.NewLine), bytes);
        Assert.Equal(text + Environment.NewLine, _chat.ReadTxt(7));
    }

    [Fact]
    public void ReadingAMissingRoleFileReturnsEmptyAndCreatesNothing()
    {
        Assert.Equal(string.Empty, _chat.ReadTxt(99));
        Assert.False(Directory.Exists(_root + "save"));
    }

    [Fact]
    public void DeleteRemovesTheFileAndLogsOnlyWhenOneExisted()
    {
        var messages = new List<string>();
        // The log event is static and can carry messages from other code, so only the deletion
        // text is kept. The lock allows calls from another thread.
        void Capture(string text, string stack, LogType type)
        {
            if (text == "删除本地聊天文件")
            {
                lock (messages)
                {
                    messages.Add(text);
                }
            }
        }

        _chat.FileName = "DeleteProbe" + Guid.NewGuid().ToString("N");
        Log.MessageReceived += Capture;
        try
        {
            _chat.DeleteTxt(1);
            Assert.Empty(messages);
            _chat.WriteTxt(1, "bye");
            _chat.DeleteTxt(1);
            Assert.Single(messages);
            Assert.Equal(string.Empty, _chat.ReadTxt(1));
        }
        finally
        {
            // Without this the static event would go on calling into this test's list after it
            // ends.
            Log.MessageReceived -= Capture;
        }
    }

    /// <summary>
    /// A rooted FileName replaces SavePath altogether; only the id and FileType are added to it.
    /// GetOtherPath is the same path without an id.
    /// </summary>
    [Fact]
    public void ARootedFileNameIsUsedExactlyAsComposed()
    {
        Directory.CreateDirectory(_root + "elsewhere");
        _chat.FileName = _root + "elsewhere/Chat";
        _chat.WriteTxt(3, "x");
        Assert.True(File.Exists(_root + "elsewhere/Chat3.txt"));
        Assert.Equal(_root + "elsewhere/Chat.txt", _chat.GetOtherPath);
        Assert.False(File.Exists(_root + "save/Chat3.txt"));
    }

    [Fact]
    public void KeysFileIsCreatedWithItsFolderAndReadsBack()
    {
        Assert.Equal(string.Empty, _chat.ReadKeysTxt());
        _chat.WriteKeysTxt("键1,键2");
        Assert.Equal(_root + "save/Keys.txt", _chat.GetKeysPath);
        Assert.Equal("键1,键2" + Environment.NewLine, File.ReadAllText(_chat.GetKeysPath));
        Assert.Equal("键1,键2" + Environment.NewLine, _chat.ReadKeysTxt());
    }

    /// <summary>
    /// Changing FileType moves both the chat and keys paths, because neither is stored when the
    /// object is built.
    /// </summary>
    [Fact]
    public void DerivedPathsFollowTheFieldsAtEachCall()
    {
        Assert.Equal(_root + "save/Chat.txt", _chat.GetOtherPath);
        _chat.FileType = ".log";
        _chat.KeysName = "K";
        Assert.Equal(_root + "save/Chat.log", _chat.GetOtherPath);
        Assert.Equal(_root + "save/K.log", _chat.GetKeysPath);
    }

    /// <summary>
    /// Guards against opening an existing file in a mode that truncates it.
    /// </summary>
    [Fact]
    public void CreateFileLeavesAnExistingFileUntouched()
    {
        _chat.WriteTxt(2, "kept");
        _chat.CreateFile(_root + "save/Chat2.txt");
        Assert.Equal("kept" + Environment.NewLine, _chat.ReadTxt(2));
    }

    [Fact]
    public void AWriteThatCannotCreateItsFolderRaisesTheIoError()
    {
        // An ordinary file stands where a folder is needed, so creating "sub" under it fails. It
        // lies beside the test root, where Dispose would not reach it, hence the finally.
        File.WriteAllText(_root.TrimEnd('/') + ".blocker", "");
        try
        {
            _chat.SavePath = _root.TrimEnd('/') + ".blocker/sub/";
            Assert.ThrowsAny<IOException>(() => _chat.WriteTxt(1, "x"));
        }
        finally
        {
            File.Delete(_root.TrimEnd('/') + ".blocker");
        }
    }

    [Fact]
    public void EmojiTextIsEmptyBeforeItIsLoaded()
    {
        Assert.Equal(string.Empty, new SaveChat().LoadEmojiTxt());
        Assert.Same(SaveChat.Instance, SaveChat.Instance);
    }

    /// <summary>Takes some bytes, then fails as a killed process or a full disk would.</summary>
    private sealed class FailingStream(Stream inner, int failAfter) : Stream
    {
        /// <summary>
        /// Counts only bytes passed to the inner stream, so it never exceeds failAfter.
        /// </summary>
        private long _written;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => _written;

        public override long Position { get => _written; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Space left before the cut. With failAfter 10 and 6 bytes written, a write of 8
            // passes on 4 and then throws; a write that fits exactly succeeds.
            var room = (int)Math.Max(0, failAfter - _written);
            inner.Write(buffer, offset, Math.Min(room, count));
            _written += Math.Min(room, count);
            if (count > room)
            {
                // Pushes the partial data out before failing, so a half-written file is really on
                // disk.
                inner.Flush();
                throw new IOException("write cut off");
            }
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // This stream owns the inner one; an open handle could keep the temporary file
                // from being deleted.
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWriteCutOffHalfWayLeavesThePreviousTextWhole(bool keys)
    {
        _chat.WriteTxt(12, "old chat");
        _chat.WriteKeysTxt("old keys");
        // Each of these characters takes three bytes in UTF-8, so the text is 9 MiB and passes the
        // 1 MiB limit below whichever file is written.
        var big = new string('聊', 3 * 1024 * 1024);
        // The hook receives the temporary path and returns the stream to write to. CreateNew
        // throws if a file is already there.
        _chat.OpenTemporary = path => new FailingStream(new FileStream(path, FileMode.CreateNew), 1024 * 1024);

        Assert.Throws<IOException>(() =>
        {
            if (keys)
            {
                _chat.WriteKeysTxt(big);
            }
            else
            {
                _chat.WriteTxt(12, big);
            }
        });

        Assert.Equal("old chat" + Environment.NewLine, _chat.ReadTxt(12));
        Assert.Equal("old keys" + Environment.NewLine, _chat.ReadKeysTxt());
        // Exactly two names means the partial temporary file was removed after the failure.
        Assert.Equal(["Chat12.txt", "Keys.txt"], Directory.GetFiles(_root + "save/").Select(Path.GetFileName).Order());
    }

    [Fact]
    public void AFirstWriteCutOffHalfWayLeavesAnEmptyFileNotAPartOne()
    {
        _chat.OpenTemporary = path => new FailingStream(new FileStream(path, FileMode.CreateNew), 10);
        Assert.Throws<IOException>(() => _chat.WriteTxt(1, "a text longer than ten bytes"));
        // ReadTxt gives an empty string for an empty file and for a missing one; what matters is
        // that none of the ten bytes shows up.
        Assert.Equal(string.Empty, _chat.ReadTxt(1));
    }

    [Fact]
    public void ALargeWriteReplacesTheFileWithNothingLeftBeside()
    {
        // Sixteen bytes repeated 200,000 times is 3.2 million bytes, far more than the short text
        // it replaces.
        var big = string.Concat(Enumerable.Repeat("[1]你好 hello\n", 200_000));
        _chat.WriteTxt(3, "small");
        _chat.WriteTxt(3, big);
        Assert.Equal(big + Environment.NewLine, _chat.ReadTxt(3));
        Assert.Equal(["Chat3.txt"], Directory.GetFiles(_root + "save/").Select(Path.GetFileName));
    }

    /// <summary>
    /// Columns are FileName, KeysName and FileType. Both slash kinds count as separators, and the
    /// last row climbs through the extension, so it spoils the chat and the keys path alike.
    /// </summary>
    public static TheoryData<string, string, string> ClimbingNames => new()
    {
        { "../../x", "Keys", ".txt" },
        { "../", "Keys", ".txt" },
        { "sub/../../x", "Keys", ".txt" },
        { "..\\x", "Keys", ".txt" },
        { "Chat", "../../x", ".txt" },
        { "Chat", "/../x", ".txt" },
        { "Chat", "a\\..\\..\\x", ".txt" },
        { "Chat", "Keys", "/../../x" },
    };

    [Theory]
    [MemberData(nameof(ClimbingNames))]
    public void ARelativeNameThatClimbsOutOfTheSaveFolderIsRefusedAndNothingIsWritten(string fileName, string keysName, string fileType)
    {
        // The save folder sits three levels down so that an escape would still land inside the
        // root, where the last check can see it: "../../x" for role 1 would give a/x1.txt.
        _chat.SavePath = _root + "a/b/save/";
        _chat.FileName = fileName;
        _chat.KeysName = keysName;
        _chat.FileType = fileType;
        // A row may spoil only one of the two paths, so only the calls that use a spoiled path are
        // expected to throw.
        var chatClimbs = fileName.Contains("..") || fileType.Contains("..");
        var keysClimbs = keysName.Contains("..") || fileType.Contains("..");

        // Throws needs exactly ArgumentException, not a subclass, and the message has to name the
        // ".." part.
        void Refused(Action action) => Assert.Contains("\"..\"", Assert.Throws<ArgumentException>(action).Message);
        if (chatClimbs)
        {
            Refused(() => _chat.WriteTxt(1, "escaped"));
            Refused(() => _chat.ReadTxt(1));
            Refused(() => _chat.DeleteTxt(1));
        }

        if (keysClimbs)
        {
            Refused(() => _chat.WriteKeysTxt("escaped"));
            Refused(() => _chat.ReadKeysTxt());
        }

        // A refused call may not even create the root, and listing a missing folder would throw.
        Assert.Empty(Directory.Exists(_root) ? Directory.GetFiles(_root, "*", SearchOption.AllDirectories) : []);
    }

    /// <summary>
    /// Only a whole path segment equal to ".." climbs. "..Chat" becomes "..Chat4.txt" and "..."
    /// becomes "....txt", both plain file names.
    /// </summary>
    [Theory]
    [InlineData("..Chat", "Keys..")]
    [InlineData("Chat..", "...")]
    [InlineData("sub.dir/Chat", "k.v")]
    public void DotsInsideANameAreOrdinaryCharacters(string fileName, string keysName)
    {
        _chat.FileName = fileName;
        _chat.KeysName = keysName;
        Directory.CreateDirectory(_root + "save/sub.dir");
        _chat.WriteTxt(4, "x");
        _chat.WriteKeysTxt("y");
        Assert.Equal("x" + Environment.NewLine, File.ReadAllText(_root + "save/" + fileName + "4.txt"));
        Assert.Equal("y" + Environment.NewLine, File.ReadAllText(_root + "save/" + keysName + ".txt"));
    }

    /// <summary>
    /// The ".." rule covers relative names only; a rooted FileName may contain it and is still
    /// resolved as given.
    /// </summary>
    [Fact]
    public void ARootedFileNameWithDotDotIsStillUsedExactlyAsComposed()
    {
        Directory.CreateDirectory(_root + "elsewhere");
        _chat.FileName = _root + "save/../elsewhere/Chat";
        _chat.WriteTxt(8, "rooted");
        Assert.Equal("rooted" + Environment.NewLine, File.ReadAllText(_root + "elsewhere/Chat8.txt"));
    }
}
