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
        Assert.Equal(-1, StoredSettings.GetInt("Never", -1));
        Assert.False(File.Exists(StoredSettings.FilePath + ".tmp"));
    }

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
        Directory.CreateDirectory(Application.PersistentDataPath);
        File.WriteAllText(StoredSettings.FilePath, "{ not json");
        Restart();

        Assert.Equal(0, StoredSettings.GetInt("Any"));
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains("could not be read"));
        var kept = Directory.GetFiles(Application.PersistentDataPath, StoredSettings.FileName + ".*.unreadable");
        Assert.Equal("{ not json", File.ReadAllText(Assert.Single(kept)));
    }
}
