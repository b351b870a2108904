/*
 * Checks that StoredSettings keeps typed values by key across sessions and copes with damaged
 * files, refused text and a competing save. Most tests set values or write the file by hand, call
 * Restart to begin a new session, and read back through the getters. Restart does not save, so
 * only what Save or a normal quit wrote is there afterwards. A file that cannot be read is moved
 * aside under another name, with a warning, and the session goes on without its values.
 */
using Engine.Platform;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Platform;

public sealed class StoredSettingsTests : EngineTest
{
    [Fact]
    public void SavedValuesSurviveARestart()
    {
        StoredSettings.SetInt("ScreenOrientation", 2);
        StoredSettings.SetFloat("Volume", 0.75f);
        StoredSettings.SetString("Account", "玩家一");
        StoredSettings.SetInt("Gone", 1);
        StoredSettings.DeleteKey("Gone");
        StoredSettings.Save();

        Restart();

        Assert.Equal(2, StoredSettings.GetInt("ScreenOrientation"));
        Assert.Equal(0.75f, StoredSettings.GetFloat("Volume"));
        Assert.Equal("玩家一", StoredSettings.GetString("Account"));
        Assert.False(StoredSettings.HasKey("Gone"));
        Assert.Equal(0, StoredSettings.GetInt("Never"));
        // A missing key gives the type's default, or the fallback passed by the caller.
        Assert.Equal(-1, StoredSettings.GetInt("Never", -1));
        // Save works through a temporary file, and none may be left behind once it has finished.
        Assert.False(File.Exists(StoredSettings.FilePath + ".tmp"));
    }

    /// <summary>
    /// There is no call to Save here: "Saved" reaches the disk because Run ends with a quit.
    /// "Unsaved" is set after that, and Restart drops it as a crash would.
    /// </summary>
    [Fact]
    public void QuittingSavesAndUnsavedChangesAreLostOnACrash()
    {
        StoredSettings.SetInt("Saved", 1);
        Loop.Run(1);
        StoredSettings.SetInt("Unsaved", 1);

        Restart();

        Assert.Equal(1, StoredSettings.GetInt("Saved"));
        Assert.False(StoredSettings.HasKey("Unsaved"));
    }

    /// <summary>
    /// A key holds one value, so the string replaces the integer instead of standing beside it.
    /// </summary>
    [Fact]
    public void AValueHasOneTypeAndReadingAnotherGivesTheDefault()
    {
        StoredSettings.SetInt("K", 5);
        StoredSettings.SetString("K", "five");

        Assert.Equal(0, StoredSettings.GetInt("K"));
        Assert.Equal("five", StoredSettings.GetString("K"));
    }

    [Fact]
    public void UnreadableFileIsKeptAsideAndReportedNotLost()
    {
        // The file is written directly, so its folder has to exist first.
        Directory.CreateDirectory(Application.PersistentDataPath);
        File.WriteAllText(StoredSettings.FilePath, "{ not json");
        Restart();

        Assert.Equal(0, StoredSettings.GetInt("Any"));
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains("could not be read"));
        var kept = Directory.GetFiles(Application.PersistentDataPath, StoredSettings.FileName + ".*.unreadable");
        // The set-aside copy must hold the original bytes of text, so that a user's data can still
        // be recovered by hand.
        Assert.Equal("{ not json", File.ReadAllText(Assert.Single(kept)));
    }

    [Fact]
    public void ASaveInAnotherProcessAtTheSameMomentDoesNotStopThisOne()
    {
        // The other process is mid-save: its temporary file exists and is held open without sharing.
        Directory.CreateDirectory(Application.PersistentDataPath);
        File.WriteAllText(StoredSettings.FilePath, """{"Old":{"int":1}}""");
        using (var other = new FileStream(StoredSettings.FilePath + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None))
        {
            StoredSettings.SetInt("Mine", 7);
            StoredSettings.Save();
        }

        Restart();

        // The save succeeds although the usual temporary name is locked, and it keeps "Old" from
        // the existing file.
        Assert.Equal(7, StoredSettings.GetInt("Mine"));
        Assert.Equal(1, StoredSettings.GetInt("Old"));
        // The other process's temporary file is the only one left: this save removed its own and
        // did not touch the foreign one.
        Assert.Equal([StoredSettings.FilePath + ".tmp"], Directory.GetFiles(Application.PersistentDataPath, "*.tmp"));
    }

    /// <summary>
    /// The rows are a repeated key, a repeated type inside one value, a lone surrogate as key, and
    /// a lone low and high surrogate inside a string. One bad entry rejects the whole file, so no
    /// value is taken from it.
    /// </summary>
    [Theory]
    [InlineData("""{"Volume":{"int":1},"Volume":{"int":2}}""")]
    [InlineData("""{"Volume":{"int":1,"int":2}}""")]
    [InlineData("""{"\ud800":{"int":1}}""")]
    [InlineData("""{"Account":{"string":"a\udc00b"}}""")]
    [InlineData("""{"Account":{"string":"\ud83d"}}""")]
    public void AFileWithDuplicateKeysOrALoneSurrogateIsSetAsideAndTheSessionStartsEmpty(string content)
    {
        Directory.CreateDirectory(Application.PersistentDataPath);
        File.WriteAllText(StoredSettings.FilePath, content);
        Restart();

        Assert.Equal(0, StoredSettings.GetInt("Volume"));
        Assert.Equal("", StoredSettings.GetString("Account"));
        Assert.False(StoredSettings.HasKey("Volume"));
        Assert.Single(Logged, l => l.Type == LogType.Warning && l.Message.Contains("could not be read"));
        var kept = Directory.GetFiles(Application.PersistentDataPath, StoredSettings.FileName + ".*.unreadable");
        Assert.Equal(content, File.ReadAllText(Assert.Single(kept)));

        // Setting the bad file aside frees its name, so a later save and restart work normally.
        StoredSettings.SetInt("Volume", 3);
        StoredSettings.Save();
        Restart();
        Assert.Equal(3, StoredSettings.GetInt("Volume"));
    }

    /// <summary>
    /// One row puts a high surrogate in the key, the other a low one in the value. The refusal
    /// comes at SetString, before anything is stored, so a later Save has no text it cannot encode.
    /// </summary>
    [Theory]
    [InlineData(0xD800, true)]
    [InlineData(0xDFFF, false)]
    public void ALoneSurrogateIsRefusedWhenSetAndTheOtherValuesStillSave(int surrogate, bool inKey)
    {
        var text = "x" + (char)surrogate;
        StoredSettings.SetInt("Kept", 1);
        Assert.Throws<ArgumentException>(() => StoredSettings.SetString(inKey ? text : "k", inKey ? "v" : text));
        Assert.False(StoredSettings.HasKey("k"));
        StoredSettings.Save();
        Restart();
        Assert.Equal(1, StoredSettings.GetInt("Kept"));
    }

    /// <summary>
    /// JSON has no number for NaN or the infinities. The two finite rows check that ordinary values
    /// come back exactly, as no tolerance is given. Assert.Equal treats NaN as equal to itself.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.MaxValue)]
    [InlineData(-0.1f)]
    public void FloatsJsonHasNoNumberForStillSaveAndReadBack(float value)
    {
        StoredSettings.SetFloat("F", value);
        StoredSettings.SetInt("Other", 2);
        StoredSettings.Save();
        Restart();
        Assert.Equal(value, StoredSettings.GetFloat("F"));
        Assert.Equal(2, StoredSettings.GetInt("Other"));
    }
}
