/*
 * Checks the channel tables, versions and server addresses compiled into the shell against the
 * game config in the repository, and the rule that the build configuration can change only until
 * it is first read. Tests of that rule use their own BuildConfigurationSlot from FreshSlot, since
 * the process-wide configuration behind BuildSettings refuses changes once it is fixed. Main's
 * values are static and writable, so tests that compare them call Main.ResetForTests first.
 */
using System.Reflection;
using Hotfix;
using Shell.Tests.Util;

namespace Shell.Tests.App;

[Collection(UtilSerialCollection.Name)]
public sealed class BuildConfigurationTests
{
    /// <summary>
    /// Loaded once for the class; if the config cannot be read, the type initializer fails and
    /// takes the tests of this class down with it.
    /// </summary>
    private static readonly BuildIdentity Identity = BuildIdentity.Load(RepoFiles.GameConfig);

    /// <summary>
    /// Reads public static fields, constants included, in the order reflection returns them, and
    /// the order checks rely on that. A field that is not a string fails the cast.
    /// </summary>
    private static string[] TableValues(Type table) =>
        table.GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetValue(null)!).ToArray();

    [Fact]
    public void ChannelTablesHoldTheGameConfigValuesInTableOrder()
    {
        Assert.Equal(Identity.Channels, TableValues(typeof(Config_Channel)));
        Assert.Equal(Identity.SubChannels, TableValues(typeof(Config_subChannel)));
    }

    /// <summary>
    /// A table is one lone entry followed by pairs of a name and the same name with "_ios": 17 is 1
    /// + 8 pairs, 3 is 1 + 1 pair.
    /// </summary>
    [Fact]
    public void ChannelTablesHaveTheirShapes()
    {
        var channels = TableValues(typeof(Config_Channel));
        var subs = TableValues(typeof(Config_subChannel));
        Assert.Equal(17, channels.Length);
        Assert.Equal(3, subs.Length);
        foreach (var table in new[] { channels, subs })
        {
            // Starts at 1 to pass over the lone entry. The odd lengths asserted above keep i + 1
            // in range: for 17 entries the last pair is 15 and 16.
            for (var i = 1; i < table.Length; i += 2)
            {
                Assert.Equal(table[i] + "_ios", table[i + 1]);
            }

            Assert.All(table, v => Assert.Matches("^[a-z0-9]+(_[a-z0-9]+)+$", v));
        }
    }

    [Fact]
    public void BuildIdentityOfMainAndBuildSettingsMatchesGameConfig()
    {
        Main.ResetForTests();
        Assert.Equal(Identity.Channel, Main.Channel);
        Assert.Equal(Identity.SubChannel, Main.SubChannel);
        Assert.Equal(Identity.PlatformChannel, Main.Platform_channel);
        Assert.Equal(Identity.AppId, Main.AppId);
        Assert.Equal(Identity.BundleId, Main.BundleId);
        Assert.Equal(Identity.GameVersion, Main.GameVersion);
        Assert.Equal(Identity.ResVersion, Main.GameResVersion);
        Assert.Equal(BuildSettings.DefaultScrambleKey, Identity.ScrambleKey);
        Assert.Equal(BuildSettings.DefaultCdnHost, Identity.CdnHost);
        Assert.Equal(Identity.ChannelStr, GlobalDefine.ChannelStr);
    }

    /// <summary>
    /// The channel names the server list file, while the sub-channel appears twice in the
    /// hot-update address, as folder and as last part. The word is the middle of the channel name:
    /// "orv_kestra_cn" gives "kestra".
    /// </summary>
    [Fact]
    public void AddressesAreComposedFromCdnBaseChannelAndSubChannel()
    {
        var (oss, hotfix, server, word) = GlobalDefine.Compose("cdn.example:81", "orv_kestra_cn", "orvsub_kestra_cn");
        Assert.Equal("http://cdn.example:81/", oss);
        Assert.Equal("http://cdn.example:81/orvsub_kestra_cn/orvsub_kestra_cn", hotfix);
        Assert.Equal("http://cdn.example:81/ServerPathJson/orv_kestra_cn.txt", server);
        Assert.Equal("kestra", word);
        Assert.Equal(".ab", GlobalDefine.ABSuffix);
    }

    [Fact]
    public void GlobalDefineIsComposedOnceFromTheBuildValues()
    {
        Main.ResetForTests();
        // Composed from the CDN host in force rather than a literal, so the test does not depend
        // on which host is set.
        var expected = GlobalDefine.Compose(BuildSettings.CdnHost, Config_Channel.orv_tarsin_cn, Config_subChannel.orvsub_tarsin_cn);
        Assert.Equal(expected.OssPath, GlobalDefine.ossPath);
        Assert.Equal(expected.HotfixServerPath, GlobalDefine._hotfixServerPath);
        Assert.Equal(expected.ServerPath, GlobalDefine.serverPath);
    }

    /// <summary>
    /// Provider.Channel and Main.Channel are one value seen from two places, but the addresses and
    /// the channel word were composed earlier and must not follow a later write.
    /// </summary>
    [Fact]
    public void WritingProviderChannelMovesMainChannelButNotTheAddresses()
    {
        Main.ResetForTests();
        var serverPath = GlobalDefine.serverPath;
        var word = GlobalDefine.ChannelStr;
        try
        {
            Provider.Channel = "orv_lumio_cn";
            Assert.Equal("orv_lumio_cn", Main.Channel);
            Assert.Equal("orv_lumio_cn", Provider.Channel);
            Assert.Equal(serverPath, GlobalDefine.serverPath);
            Assert.Equal(word, GlobalDefine.ChannelStr);
        }
        finally
        {
            // Puts the static channel back, otherwise later tests would still see the one written
            // here.
            Main.ResetForTests();
        }
    }

    /// <summary>
    /// A slot of its own that nobody has read yet, so a test can go through the change and fix
    /// steps without touching the process-wide configuration.
    /// </summary>
    private static BuildConfigurationSlot FreshSlot() =>
        new(() => BuildConfiguration.Create("http", BuildSettings.DefaultCdnHost, Config_Channel.orv_tarsin_cn, Config_subChannel.orvsub_tarsin_cn));

    [Fact]
    public void ChangesBeforeStartAreTheOnesFixedAndTheAddressesFollowThem()
    {
        var slot = FreshSlot();
        // Changes build on one another: the next one passes on c.CdnScheme, which is "https" by
        // then, so the final address has both the new scheme and the new host.
        slot.Change("CdnScheme", c => c.WithCdn("https", c.CdnHost));
        slot.Change("CdnHost", c => c.WithCdn(c.CdnScheme, "cdn.example:81"));
        slot.Change("ScrambleKey", c => c with { ScrambleKey = 7 });
        Assert.False(slot.IsFixed);

        // This first read of Current fixes the slot; the changes before it did not, as the assert
        // above shows. Later reads must return the same instance.
        var fixedOne = slot.Current;
        Assert.True(slot.IsFixed);
        // Both addresses are composed anew from the changed scheme and host, while the channel
        // word and the game version, which no change touched, keep their values.
        Assert.Equal(("https://cdn.example:81/", "https://cdn.example:81/orvsub_tarsin_cn/orvsub_tarsin_cn"), (fixedOne.OssPath, fixedOne.HotfixServerPath));
        Assert.Equal("https://cdn.example:81/ServerPathJson/orv_tarsin_cn.txt", fixedOne.ServerPath);
        Assert.Equal(("tarsin", (byte)7, "1.0.1"), (fixedOne.ChannelStr, fixedOne.ScrambleKey, fixedOne.GameVersion));
        Assert.Same(fixedOne, slot.Current);
    }

    /// <summary>
    /// Reading Current stands for start-up here. The refusal must name the setting and show the
    /// address in force, and the instance must stay the same one.
    /// </summary>
    [Fact]
    public void AChangeAfterStartIsRefusedAndLeavesTheConfigurationAsItWas()
    {
        var slot = FreshSlot();
        var started = slot.Current;
        var error = Assert.Throws<InvalidOperationException>(() => slot.Change("CdnHost", c => c.WithCdn(c.CdnScheme, "cdn.example")));
        Assert.Contains("Cannot change CdnHost", error.Message);
        Assert.Contains("fixed at start-up", error.Message);
        Assert.Contains(started.OssPath, error.Message);
        Assert.Same(started, slot.Current);
    }

    /// <summary>
    /// Each row pairs the name expected after "Cannot change " with the write itself. The writes
    /// are wrapped in actions so that they run, and throw, inside the test and not while the rows
    /// are built.
    /// </summary>
    public static TheoryData<string, Action> ProcessSetters => new()
    {
        { "CdnHost", () => BuildSettings.CdnHost = "cdn.example" },
        { "CdnScheme", () => BuildSettings.CdnScheme = "https" },
        { "ScrambleKey", () => BuildSettings.ScrambleKey = 1 },
        { "WhiteListAddress", () => BuildSettings.WhiteListAddress = "10.9.9.9" },
        { "GameVersion", () => Main.GameVersion = "9.9.9" },
        { "GameResVersion", () => Main.GameResVersion = "99999" },
        { "the build configuration", () => BuildSettings.Configure(BuildSettings.Current with { ScrambleKey = 1 }) },
    };

    [Theory]
    [MemberData(nameof(ProcessSetters))]
    public void EverySettingOfTheRunningShellRefusesAChange(string what, Action change)
    {
        // Taken before the attempt, so the last assert can show that a refused write did not swap
        // the configuration.
        var before = BuildSettings.Current;
        var error = Assert.Throws<InvalidOperationException>(change);
        Assert.StartsWith($"Cannot change {what}: the build configuration was fixed at start-up", error.Message);
        Assert.Same(before, BuildSettings.Current);
    }

    /// <summary>
    /// Each row spoils one argument: a scheme other than http or https, a host with a path, no
    /// host. Assert.Throws wants ArgumentException itself, so a derived type such as
    /// ArgumentNullException would fail.
    /// </summary>
    [Theory]
    [InlineData("ftp", "cdn.example")]
    [InlineData("http", "cdn.example/path")]
    [InlineData("http", "")]
    public void ConfigurationsWithABadCdnAreNotMade(string scheme, string host) =>
        Assert.Throws<ArgumentException>(() => BuildConfiguration.Create(scheme, host, Config_Channel.orv_tarsin_cn, Config_subChannel.orvsub_tarsin_cn));

    [Fact]
    public void NoDeviceIsOnTheWhiteList()
    {
        Assert.Equal(string.Empty, Provider.IP);
        Assert.False(Provider.IsWhiteList);
    }

    /// <summary>
    /// Players map to a fixed name that need not match the enum's (IPhonePlayer gives "iOS"); the
    /// two editor platforms give null, so callers must handle having no name.
    /// </summary>
    [Theory]
    [InlineData(Engine.Platform.RuntimePlatform.Android, "Android")]
    [InlineData(Engine.Platform.RuntimePlatform.IPhonePlayer, "iOS")]
    [InlineData(Engine.Platform.RuntimePlatform.WindowsPlayer, "Windows")]
    [InlineData(Engine.Platform.RuntimePlatform.OSXPlayer, "OSX")]
    [InlineData(Engine.Platform.RuntimePlatform.LinuxPlayer, "Linux")]
    [InlineData(Engine.Platform.RuntimePlatform.WebGLPlayer, "WebGL")]
    [InlineData(Engine.Platform.RuntimePlatform.LinuxEditor, null)]
    [InlineData(Engine.Platform.RuntimePlatform.WindowsEditor, null)]
    public void PlatformNamesFollowTheRunningPlayer(Engine.Platform.RuntimePlatform platform, string? name) =>
        Assert.Equal(name, Provider.PlatformName(platform));

    [Theory]
    [InlineData("127.0.0.1:8080", true)]
    [InlineData("cdn.orvane.example", true)]
    [InlineData("cdn.example:0", false)]
    [InlineData("cdn.example:70000", false)]
    [InlineData("cdn.example/evil", false)]
    [InlineData("user@cdn.example", false)]
    [InlineData("", false)]
    public void CdnHostSettingTakesOnlyAHostAndPort(string value, bool accepted) =>
        Assert.Equal(accepted, BuildSettings.IsHost(value));
}
