/*
 * Checks how BuildIdentity reads, rewrites and refuses a build's configuration. The tests start
 * from the sample file in the game folder beside the solution file, so a change to that file can
 * fail them too. The refusal cases edit one spot of its text and expect an error that opens with
 * the source name and mentions the fault.
 */
using Hotfix;

namespace Shell.Tests.Hotfix;

public sealed class BuildIdentityTests
{
    private static string SampleConfigPath()
    {
        // Climbs from the test binaries until a folder holds the solution file. The tests must
        // therefore run from somewhere below it: past the root, folder is null and the return
        // statement throws.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "Orvane.slnx")))
        {
            folder = folder.Parent;
        }

        return Path.Combine(folder!.FullName, "game", BuildIdentity.FileName);
    }

    private static string Sample => File.ReadAllText(SampleConfigPath());

    [Fact]
    public void SampleConfigGivesTheBuildsChannelSubChannelAndWord()
    {
        var identity = BuildIdentity.Load(SampleConfigPath());
        Assert.Equal(BuildIdentity.ChannelCount, identity.Channels.Count);
        Assert.Equal(BuildIdentity.SubChannelCount, identity.SubChannels.Count);
        Assert.Equal(identity.Channels[15], identity.Channel);
        Assert.Equal(identity.Channel + "_ios", identity.Channels[16]);
        Assert.Equal(identity.SubChannels[1], identity.SubChannel);
        // The second part between underscores: "orv_tarsin_cn" gives "tarsin".
        Assert.Equal(identity.Channel.Split('_')[1], identity.ChannelStr);
        Assert.Equal(identity.PlatformChannel, identity.ChannelStr);
        Assert.Equal(("1.0.1", "10001"), (identity.GameVersion, identity.ResVersion));
    }

    [Fact]
    public void NormalisedJsonReadsBackToTheSameValues()
    {
        var identity = BuildIdentity.Parse(Sample, "config.json");
        var again = BuildIdentity.Parse(identity.ToJson(), "build-identity.json");
        Assert.Equal(identity.ToJson(), again.ToJson());
        Assert.Equal(identity.Channels, again.Channels);
        Assert.Equal(identity.ScrambleKey, again.ScrambleKey);
    }

    [Fact]
    public void BootstrapReplyHasExactlyTheThreeMembers()
    {
        var identity = BuildIdentity.Parse(Sample, "config.json");
        // Compared as exact text, so member order, spacing and the number's form count as well.
        Assert.Equal("{\"ServerIp\":\"127.0.0.1:9100\",\"ServerType\":2,\"IsOpenHotfix\":true}", identity.BootstrapReplyJson());
    }

    [Theory]
    [InlineData("\"orv_tarsin_cn_ios\"", "\"orv_tarsin_cn_iOS\"", "[16]")]
    [InlineData("\"orv_vendrel\",", "", "exactly 17")]
    [InlineData("\"orvsub_vendrel\",", "\"Orvsub_Vendrel\",", "lower-case")]
    [InlineData("\"scrambleKey\": 90", "\"scrambleKey\": 256", "scrambleKey")]
    [InlineData("\"appId\": \"20417\"", "\"appId\": \"20 417\"", "appId")]
    [InlineData("\"cdnHost\": \"127.0.0.1:8080\"", "\"cdnHost\": \"evil/../x\"", "cdnHost")]
    [InlineData("\"gameVersion\"", "\"gameVerison\"", "unknown member")]
    [InlineData("\"IsOpenHotfix\": true", "\"IsOpenHotfix\": \"yes\"", "IsOpenHotfix")]
    [InlineData("{", "[", "JSON")]
    public void FaultyConfigIsRefusedNamingSourceAndMember(string find, string replace, string expected)
    {
        var text = Sample;
        // Stops a row whose text has gone from the sample; IndexOf would give -1 and the slice in
        // ReplaceFirst would throw instead.
        Assert.Contains(find, text);
        var broken = ReplaceFirst(text, find, replace);
        var error = Assert.Throws<InvalidDataException>(() => BuildIdentity.Parse(broken, "game/config.json"));
        Assert.StartsWith("game/config.json: ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    private static string ReplaceFirst(string text, string find, string replace)
    {
        // Changes the first match only, so the "{" row alters just the opening brace.
        var at = text.IndexOf(find, StringComparison.Ordinal);
        return text[..at] + replace + text[(at + find.Length)..];
    }
}
