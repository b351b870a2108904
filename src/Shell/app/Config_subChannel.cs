/// <summary>
/// The sub-channel table: a base entry, then one publisher pair (Android, iOS twin). The values must
/// stay equal to the "subChannels" list of the game folder's config.json.
/// </summary>
public static class Config_subChannel
{
    public static string orvsub_vendrel = "orvsub_vendrel";

    /// <summary>The build's sub-channel: it names the CDN folder of the hot update.</summary>
    public static string orvsub_tarsin_cn = "orvsub_tarsin_cn";

    public static string orvsub_tarsin_cn_ios = "orvsub_tarsin_cn_ios";
}
