/*
 * Feeds the update screen the calls and messages that report progress, then reads back the slider,
 * the percentage and the label. StartCheck takes "size;count;flag" and sets up the totals that
 * later UpdateCheck calls divide by, so it has to come first. SetProgressMax likewise precedes
 * SetProgressPrecent or SetProgressValue, as it sets the range and empties the bar. The download
 * flag isShowDown is static, so it outlives a single screen, and tests that depend on it call
 * StartCheck themselves.
 */
using System.Globalization;
using Engine.Core;
using Engine.Platform;

namespace Shell.Tests.HotfixScreen;

/// <summary>The bar, the percentage and the label as the driver and the Lua loader set them.</summary>
[Collection(ScreenCollection.Name)]
public sealed class ProgressTextTests : IDisposable
{
    private readonly ScreenWorld _world = new();
    private readonly HotFixUIBehavior _screen;

    public ProgressTextTests()
    {
        _screen = _world.Mount();
        _world.Frames(1);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The label's amount is the size scaled by the files done, in units of 1048576 bytes: 1 of 4
    /// files of 1048576 gives 25.00% and 0.25M/1.00M. Only the exact text "true" selects the
    /// download label; "True" gives the general one.
    /// </summary>
    [Theory]
    [InlineData("1048576;4;true", 1, "25.00%", "正在下载更新   0.25M/1.00M")]
    [InlineData("3145728;3;true", 3, "100.00%", "正在下载更新   3.00M/3.00M")]
    [InlineData("524288;8;true", 0, "0.00%", "正在下载更新   0.00M/0.50M")]
    [InlineData("1048576;4;True", 1, "25.00%", "正在加载")]
    [InlineData("1048576;4;false", 2, "50.00%", "正在加载")]
    public void UpdateCheckAfterStartCheckShowsPercentageAndLabel(string start, int done, string percent, string label)
    {
        _screen.StartCheck(start);
        Assert.Equal("0%", _screen.percentText!.Content);
        Assert.True(_screen.percentText.GameObject.ActiveSelf);

        _screen.UpdateCheck(done, false);

        Assert.Equal(percent, _screen.percentText.Content);
        Assert.Equal(label, _screen.labelProgress!.Content);
        // The slider counts files, not bytes, so its maximum is the file count and its value the
        // number done.
        Assert.Equal((float)_screen.dataCount, _screen.sliderProgress!.MaxValue);
        Assert.Equal(done, _screen.sliderProgress.Value);
        Assert.True(_world.HasLogged(LogType.Log, "progress text:" + label));
    }

    [Fact]
    public void StartCheckReadsSizeCountAndExactFlag()
    {
        _screen.StartCheck("1048576;4;true");
        Assert.Equal((1048576d, 4, true), (_screen.dataSize, _screen.dataCount, HotFixUIBehavior.isShowDown));
        Assert.Equal((4f, 0f), (_screen.sliderProgress!.MaxValue, _screen.sliderProgress.Value));

        // The flag was true after the first call, so this shows that a differently cased text
        // resets it and does not leave the old value.
        _screen.StartCheck("10;2;TRUE");
        Assert.False(HotFixUIBehavior.isShowDown);
    }

    [Fact]
    public void CheckingFilesMovesTheBarButLeavesTheLabel()
    {
        _screen.UpdateLabelProgress("正在检查文件");
        _screen.StartCheck("2048;5;true");
        // The second argument marks a file check: 2 of 5 still gives 40.00%, but the label set
        // earlier stays although the flag allows the download label.
        _screen.UpdateCheck(2, true);

        Assert.Equal("40.00%", _screen.percentText!.Content);
        Assert.Equal(2f, _screen.sliderProgress!.Value);
        Assert.Equal("正在检查文件", _screen.labelProgress!.Content);
    }

    [Fact]
    public void UnreadableStartCheckTextIsReportedAndChangesNothing()
    {
        _screen.StartCheck("1048576;4;true");
        // One text has unreadable numbers and the next has too few fields; both must leave the
        // size and count of the valid call in place.
        _screen.StartCheck("lots;of;files");
        _screen.StartCheck("1024");

        Assert.Equal((1048576d, 4), (_screen.dataSize, _screen.dataCount));
        Assert.Contains(_world.Logged, l => l.Type == LogType.Error && l.Message.Contains("\"lots;of;files\"", StringComparison.Ordinal));
    }

    [Fact]
    public void UpdateCheckOfAnEmptyDownloadShowsNothingDoneInsteadOfNaN()
    {
        // A count of zero would make the share 0/0, so the screen has to treat it as nothing done.
        _screen.StartCheck("0;0;true");
        _screen.UpdateCheck(0, false);

        Assert.Equal("0.00%", _screen.percentText!.Content);
        Assert.Equal("正在下载更新   0.00M/0.00M", _screen.labelProgress!.Content);
    }

    [Fact]
    public void NumbersFollowTheDevicesFormatBothWays()
    {
        // The current culture is shared with later code on this thread, so it is put back in the
        // finally block even when an assertion fails.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            // The fraction makes the decimal comma matter when the text is parsed. 2621440.5 /
            // 1048576 is about 2.5, and 2 of 8 files is a quarter of that, about 0.625, shown as
            // 0,63M.
            var size = 2621440.5d;
            _screen.StartCheck(size.ToString(CultureInfo.CurrentCulture) + ";8;true");
            _screen.UpdateCheck(2, false);
            Assert.Equal(size, _screen.dataSize);
            Assert.Equal("25,00%", _screen.percentText!.Content);
            Assert.Equal("正在下载更新   0,63M/2,50M", _screen.labelProgress!.Content);

            _screen.SetProgressPrecent(0.5f);
            Assert.Equal("50,00%", _screen.percentText.Content);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData(0.5f, "50.00%")]
    [InlineData(0f, "0.00%")]
    [InlineData(0.1f, "10.00%")]
    [InlineData(1f, "100.00%")]
    [InlineData(0.004f, "0.40%")]
    public void SetProgressPrecentByMessageShowsTwoDecimals(float precent, string shown)
    {
        // The maximum goes first, so that the values up to 1 fit the bar's range.
        Assert.True(Messages.Send(_world.ScreenObject!, "SetProgressMax", 1f));
        Assert.True(Messages.Send(_world.ScreenObject!, "SetProgressPrecent", precent));

        Assert.Equal(shown, _screen.percentText!.Content);
        Assert.Equal(precent, _screen.sliderProgress!.Value);
    }

    [Fact]
    public void TheLoadersMessagesReachTheScreenByName()
    {
        // Goes through the wrapper that finds the screen object itself; the closing check for
        // errors in the log shows that each message found its receiver.
        var screen = new UpdateScreen(UpdateScreen.FindScreenObject());
        Assert.Same(_world.ScreenObject, screen.GameObject);

        screen.UpdateLabelProgress("游戏启动");
        screen.SetProgressMax(1);
        screen.SetProgressPrecent(0.2f);

        Assert.Equal("游戏启动", _screen.labelProgress!.Content);
        Assert.Equal("20.00%", _screen.percentText!.Content);
        Assert.Equal((1f, 0.2f), (_screen.sliderProgress!.MaxValue, _screen.sliderProgress.Value));
        Assert.True(_world.HasLogged(LogType.Log, "progress text:游戏启动"));
        Assert.DoesNotContain(_world.Logged, l => l.Type == LogType.Error);
    }

    [Fact]
    public void SetProgressMaxEmptiesAndResetProgressFillsTheBar()
    {
        _screen.SetProgressMax(7f);
        Assert.Equal((7f, 0f), (_screen.sliderProgress!.MaxValue, _screen.sliderProgress.Value));

        // Unlike SetProgressMax, this sets the value to the new maximum as well, so the bar ends
        // full.
        _screen.ResetProgress(5f);
        Assert.Equal((5f, 5f), (_screen.sliderProgress.MaxValue, _screen.sliderProgress.Value));
        Assert.True(_world.HasLogged(LogType.Log, "max5"));
    }

    [Fact]
    public void ScriptOperationsSetBarLabelAndPercentage()
    {
        _screen.SetProgressMax(1f);
        _screen.SetProgressValue(0.75f);
        Assert.Equal("75.00%", _screen.percentText!.Content);
        Assert.Equal(0.75f, _screen.sliderProgress!.Value);

        // Moves only the bar; the percentage keeps the 75.00% of the call before.
        _screen.UpdateSliderProgress1(0.25f);
        Assert.Equal(0.25f, _screen.sliderProgress.Value);
        Assert.Equal("75.00%", _screen.percentText.Content);

        // The text is split into done and total, which set the bar's value and maximum as well as
        // the label.
        _screen.UpdateLabelProgress1("3/8");
        Assert.Equal((8f, 3f), (_screen.sliderProgress.MaxValue, _screen.sliderProgress.Value));
        Assert.Equal("正在下载   3/8", _screen.labelProgress!.Content);

        // Text that cannot be read this way leaves the label as it was and logs an error.
        _screen.UpdateLabelProgress1("three of eight");
        Assert.Equal("正在下载   3/8", _screen.labelProgress.Content);
        Assert.Contains(_world.Logged, l => l.Type == LogType.Error && l.Message.StartsWith("UpdateLabelProgress1", StringComparison.Ordinal));

        _screen.HideLabel();
        Assert.False(_screen.percentText.GameObject.ActiveSelf);
    }
}
