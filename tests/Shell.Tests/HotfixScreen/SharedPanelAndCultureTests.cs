/*
 * Checks the tips panel and the parsing of progress text on a mounted update screen that has run
 * one frame. The panel tests show a message, press the button and look at which callbacks ran and
 * what wording is left. The culture tests switch the thread to de-DE, where the comma is the
 * decimal sign and the dot groups thousands, feed in text as a driver or script would send it, and
 * compare the slider and labels. They put the previous culture back in a finally block, so a
 * failed assertion does not leak de-DE into later tests.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Shell.Tests.HotfixScreen;

/// <summary>
/// The tips panel shared by start-up and the update (each retry runs once, for the press it was shown
/// for), a message it must say word for word, and download figures read as the driver writes them.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class SharedPanelAndCultureTests : IDisposable
{
    private readonly ScreenWorld _world = new();
    private readonly HotFixUIBehavior _screen;

    public SharedPanelAndCultureTests()
    {
        _screen = _world.Mount();
        _world.Frames(1);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void PressAfterANoNetworkRetryRunsOnlyTheUpdatesRetryAndOnlyOnce()
    {
        var calls = new List<string>();
        _screen.ShowTipsPanel("当前无网络，请检查网络后重试", () => calls.Add("InitGame"));
        _screen.TipsPanel_Btn!.Press();

        _screen.ShowTipsPanel("下载更新失败，请检查网络后重试", () => calls.Add("update retry"));
        _screen.TipsPanel_Btn.Press();
        // The second press finds no listener, because a press removes the callback it runs;
        // "update retry" therefore appears once in the list.
        _screen.TipsPanel_Btn.Press();

        Assert.Equal(["InitGame", "update retry"], calls);
        Assert.Equal(0, _screen.TipsPanel_Btn.OnClick.ListenerCount);
    }

    [Fact]
    public void MessageIsSaidUntilThePressThenThePanelsOwnWordingIsBack()
    {
        var message = _screen.tipsPanel!.Transform.Find("Message")!.GameObject.GetComponent<Text>()!;
        // The prefab's own wording is read before any message replaces it, as it is what the press
        // must restore.
        var own = message.Content;

        _screen.SetTipsMessage("存储空间不足，还需要 3 MB，请清理后重试。");
        _screen.ShowTipsPanel("存储空间不足，还需要 3 MB，请清理后重试。", () => { });
        Assert.Equal("存储空间不足，还需要 3 MB，请清理后重试。", message.Content);

        _screen.TipsPanel_Btn!.Press();
        Assert.Equal(own, message.Content);
    }

    /// <summary>
    /// With 2 of 8 items done, 2621440.5 bytes are 2.50M in all and a quarter of that, 0.625, is
    /// shown as 0,63M. A dot or a comma in the input gives the same size, while NaN, infinite and
    /// negative sizes count as zero.
    /// </summary>
    [Theory]
    [InlineData("2621440.5;8;true", "正在下载更新   0,63M/2,50M")]
    [InlineData("2621440,5;8;true", "正在下载更新   0,63M/2,50M")]
    [InlineData("NaN;8;true", "正在下载更新   0,00M/0,00M")]
    [InlineData("Infinity;8;true", "正在下载更新   0,00M/0,00M")]
    [InlineData("-Infinity;8;true", "正在下载更新   0,00M/0,00M")]
    [InlineData("-1048576;8;true", "正在下载更新   0,00M/0,00M")]
    public void StartCheckUnderACommaDecimalCultureReadsTheDriversTextAndShowsSaneFigures(string text, string label)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            _screen.StartCheck(text);
            _screen.UpdateCheck(2, false);

            Assert.Equal(8, _screen.dataCount);
            Assert.Equal("25,00%", _screen.percentText!.Content);
            Assert.Equal(label, _screen.labelProgress!.Content);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Both parts are shown as whole numbers: "1.000" is 1 and not a thousand, and "2.5" becomes 2.
    /// The value is held between 0 and the maximum, so 12/8 gives 8/8 and -2/8 gives 0/8; an
    /// infinite maximum becomes 0 and takes the value down with it.
    /// </summary>
    [Theory]
    [InlineData("3/8", 8f, 3f, "正在下载   3/8")]
    [InlineData("3.0/8.0", 8f, 3f, "正在下载   3/8")]
    [InlineData("1.000/8", 8f, 1f, "正在下载   1/8")]
    [InlineData("3,0/8", 8f, 3f, "正在下载   3/8")]
    [InlineData("2.5/8", 8f, 2f, "正在下载   2/8")]
    [InlineData("-2/8", 8f, 0f, "正在下载   0/8")]
    [InlineData("NaN/8", 8f, 0f, "正在下载   0/8")]
    [InlineData("9/Infinity", 0f, 0f, "正在下载   0/0")]
    [InlineData("12/8", 8f, 8f, "正在下载   8/8")]
    public void ScriptProgressUnderACommaDecimalCultureIsReadAsWrittenAndShownSane(string text, float max, float value, string label)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            _screen.UpdateLabelProgress1(text);

            Assert.Equal((max, value), (_screen.sliderProgress!.MaxValue, _screen.sliderProgress.Value));
            Assert.Equal(label, _screen.labelProgress!.Content);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void NegativeCountShowsAnEmptyDownload()
    {
        // A count of -3 is stored as 0, and the percentage must then read zero instead of the
        // result of dividing by that count.
        _screen.StartCheck("1024;-3;true");
        _screen.UpdateCheck(0, false);

        Assert.Equal(0, _screen.dataCount);
        Assert.Equal("0.00%", _screen.percentText!.Content);
    }
}
