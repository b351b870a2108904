/// <summary>
/// The channel table: a base entry, then eight publisher pairs (the Android entry, then its iOS twin
/// with "_ios" appended). The values are the build's own identifiers and must stay equal to the
/// "channels" list of the game folder's config.json, which the packer publishes under the same names.
/// </summary>
public static class Config_Channel
{
    public static string orv_vendrel = "orv_vendrel";

    public static string orv_ostrel_cn = "orv_ostrel_cn";

    public static string orv_ostrel_cn_ios = "orv_ostrel_cn_ios";

    public static string orv_pellam_cn = "orv_pellam_cn";

    public static string orv_pellam_cn_ios = "orv_pellam_cn_ios";

    public static string orv_ravik_cn = "orv_ravik_cn";

    public static string orv_ravik_cn_ios = "orv_ravik_cn_ios";

    public static string orv_kestra_cn = "orv_kestra_cn";

    public static string orv_kestra_cn_ios = "orv_kestra_cn_ios";

    public static string orv_lumio_cn = "orv_lumio_cn";

    public static string orv_lumio_cn_ios = "orv_lumio_cn_ios";

    public static string orv_brannock_cn = "orv_brannock_cn";

    public static string orv_brannock_cn_ios = "orv_brannock_cn_ios";

    public static string orv_saffel_cn = "orv_saffel_cn";

    public static string orv_saffel_cn_ios = "orv_saffel_cn_ios";

    /// <summary>The build's channel (the Android entry of the last pair).</summary>
    public static string orv_tarsin_cn = "orv_tarsin_cn";

    public static string orv_tarsin_cn_ios = "orv_tarsin_cn_ios";
}
