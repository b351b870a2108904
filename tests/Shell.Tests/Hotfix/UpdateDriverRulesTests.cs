/*
 * Checks three pure rules without a driver, a server or files: EntryNames.StaysInside for names
 * from a manifest, the two pause tables of RetryPacing, and the number text of
 * HotFixManager.Plain. Expected values are written out in full, so changing a limit or a cap means
 * changing them here too.
 */
using Engine.Assets;
using Hotfix;

namespace Shell.Tests.Hotfix;

/// <summary>The update driver's own rules: which entry names may become local paths, retry pacing, and plain number text.</summary>
public sealed class UpdateDriverRulesTests
{
    /// <summary>
    /// The folder is never created, since the rule works on the text of the path; the slash at the
    /// end marks it as a folder.
    /// </summary>
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "orvane-guard", "AssetBundles", "Android") + "/";

    [Theory]
    [InlineData("lua/ui/main.lua.bytes.ab")]
    [InlineData("icons")]
    [InlineData("a.b/c.d")]
    public void NamesInsideTheFolderAreAccepted(string name) => Assert.True(EntryNames.StaysInside(Folder, name));

    /// <summary>
    /// Refusal goes further than climbing out: a backslash, a drive prefix, a control character, or
    /// two dots inside a name such as c..d is enough.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../evil.ab")]
    [InlineData("lua/../../evil.ab")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("lua\\evil.ab")]
    [InlineData("C:evil.ab")]
    [InlineData("C:/evil.ab")]
    [InlineData("lua/\u0001.ab")]
    [InlineData(".")]
    [InlineData("a.b/c..d")]
    public void NamesThatLeaveTheFolderOrLookLikePathsAreRefused(string name) => Assert.False(EntryNames.StaysInside(Folder, name));

    [Fact]
    public void FirstRoundsRetryAtOnceThenPausesGrowToTheCap()
    {
        // Rounds one to three retry at once, round four waits one second and each later one twice
        // as long; round nine would reach 32 and is cut to 30.
        var pauses = Enumerable.Range(1, 12).Select(n => RetryPacing.PauseAfter(n).TotalSeconds).ToArray();
        Assert.Equal([0, 0, 0, 1, 2, 4, 8, 16, 30, 30, 30, 30], pauses);
        // Doubling this many times would overflow, so the cap has to hold for the largest count
        // too.
        Assert.Equal(30, RetryPacing.PauseAfter(int.MaxValue).TotalSeconds);
        Assert.True(RetryPacing.RoundsBeforeTips > RetryPacing.ImmediateRounds);
    }

    [Fact]
    public void RunsWithoutNewManifestsPauseFromTheFirstHalfSecondThenDoubleToTheCap()
    {
        // Zero failures give no pause; the seventh would double 16 to 32 and is capped at 30.
        var pauses = Enumerable.Range(0, 10).Select(n => RetryPacing.ManifestPauseAfter(n).TotalSeconds).ToArray();
        Assert.Equal([0, 0.5, 1, 2, 4, 8, 16, 30, 30, 30], pauses);
        Assert.Equal(30, RetryPacing.ManifestPauseAfter(int.MaxValue).TotalSeconds);
    }

    /// <summary>
    /// The value 100/1048576 would print with an exponent by default, so this case pins the plain
    /// decimal form; one third shows the cut at fifteen digits.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(1048576, "1048576")]
    [InlineData(1536.0 / 1024, "1.5")]
    [InlineData(100.0 / 1048576, "0.000095367431640625")]
    [InlineData(1.0 / 3, "0.333333333333333")]
    public void SizesAreLoggedAsPlainDecimalsWithFifteenSignificantDigits(double value, string text) => Assert.Equal(text, HotFixManager.Plain(value));
}
