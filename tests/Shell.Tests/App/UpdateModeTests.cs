/*
 * Pins the table by which HotFixManager.DecideMode turns the editor flag, platform, server type
 * and open switch into an update mode.
 */
using Engine.Platform;
using Mode = HotFixManager.UpdateMode;

namespace Shell.Tests.App;

public sealed class UpdateModeTests
{
    /// <summary>
    /// The order of the checks shows in pairs of rows: on Android with the switch off, server type
    /// 1 still gives ReviewFetch while type 2 falls to BootOnly. Server type 1 gives BootOnly on
    /// IPhonePlayer, although type 0 gives Update there.
    /// </summary>
    [Theory]
    [InlineData(true, RuntimePlatform.Android, 2, true, Mode.BootOnly)]
    [InlineData(true, RuntimePlatform.Android, 1, true, Mode.BootOnly)]
    [InlineData(false, RuntimePlatform.WindowsPlayer, 2, true, Mode.BootOnly)]
    [InlineData(false, RuntimePlatform.IPhonePlayer, 1, true, Mode.BootOnly)]
    [InlineData(false, RuntimePlatform.Android, 1, true, Mode.ReviewFetch)]
    [InlineData(false, RuntimePlatform.Android, 1, false, Mode.ReviewFetch)]
    [InlineData(false, RuntimePlatform.LinuxPlayer, 1, false, Mode.ReviewFetch)]
    [InlineData(false, RuntimePlatform.Android, 2, true, Mode.Update)]
    [InlineData(false, RuntimePlatform.IPhonePlayer, 0, true, Mode.Update)]
    [InlineData(false, RuntimePlatform.Android, 2, false, Mode.BootOnly)]
    public void ModeFollowsEditorPlatformReviewModeAndTheHotUpdateSwitch(bool editor, RuntimePlatform platform, int serverType, bool open, Mode expected) =>
        Assert.Equal(expected, HotFixManager.DecideMode(editor, platform, serverType, open));
}
