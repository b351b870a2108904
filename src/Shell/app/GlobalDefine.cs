using Engine.Assets;

/// <summary>
/// The CDN addresses and bundle-layout constants of this run, read from the one
/// <see cref="BuildConfiguration"/> (<see cref="BuildSettings.Current"/>), which start-up fixes: later
/// changes of <see cref="Main.Channel"/> do not move the addresses.
/// </summary>
public static class GlobalDefine
{
    public static readonly string ABSuffix = DeviceLayout.LuaBundleSuffix;

    /// <summary>Set by the update driver once a committed manifest was missing or empty.</summary>
    public static bool isDownAll;

    public static string ossPath => BuildSettings.Current.OssPath;

    /// <summary>The hot-update folder: the sub-channel stands in it twice.</summary>
    public static string _hotfixServerPath => BuildSettings.Current.HotfixServerPath;

    /// <summary>The bootstrap reply file of the channel.</summary>
    public static string serverPath => BuildSettings.Current.ServerPath;

    /// <summary>The publisher word of the channel (its second "_" piece).</summary>
    public static string ChannelStr => BuildSettings.Current.ChannelStr;

    /// <summary>The four composed values for a CDN host, a channel and a sub-channel.</summary>
    internal static (string OssPath, string HotfixServerPath, string ServerPath, string ChannelStr) Compose(string cdnHost, string channel, string subChannel, string scheme = "http")
    {
        var oss = scheme + "://" + cdnHost + "/";
        var pieces = channel.Split('_');

        // A channel without "_" has no publisher word; an empty word keeps the picture folder inside "hotfixchannel".
        var word = pieces.Length > 1 ? pieces[1] : string.Empty;
        return (oss, oss + subChannel + "/" + subChannel, oss + "ServerPathJson/" + channel + ".txt", word);
    }
}
