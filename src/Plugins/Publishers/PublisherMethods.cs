namespace Plugins.Publishers;

/// <summary>
/// The Java methods each publisher's activity has, with their exact parameter lists: what the
/// activity's Java code declares, so a bridge call with another list fails as it would on a phone.
/// </summary>
public static class PublisherMethods
{
    public const string Ostrel = "ostrel";

    public const string Pellam = "pellam";

    public const string Ravik = "ravik";

    private static readonly Type S = typeof(string);
    private static readonly Type I = typeof(int);

    private static readonly Dictionary<string, (string Method, Type[] Parameters)[]> Tables = new(StringComparer.Ordinal)
    {
        [Ostrel] =
        [
            ("_sdkInit", []),
            ("_sdkLogin", []),
            ("_sdkLogout", []),
            ("_sdkPay", [S, S, S, S, S, S]),
            ("_sdkRoleChange", [I, S]),
        ],
        [Pellam] =
        [
            ("_sdkInit", []),
            ("_sdkProtocol", []),
            ("_sdkLogin", []),
            ("_sdkLogout", []),
            ("_sdkPay", [S, S, S, S, S, S, S, S, S]),
            ("_sdkRoleChange", [S, S, S, S, S, S, S, S, S, S, S, I, I]),
        ],
        [Ravik] =
        [
            ("_sdkInit", []),
            ("_sdkLogin", []),
            ("_sdkLogout", []),
            ("_sdkPay", [S, S, S, S, S, S, S, S, S, S, S, S]),
            ("_sdkRoleChange", [I, S, S, S, S, S, S, S, S, S]),
        ],
    };

    public static IReadOnlyCollection<string> Publishers => Tables.Keys;

    public static bool IsPublisher(string? name) => name != null && Tables.ContainsKey(name);

    /// <summary>The methods of <paramref name="publisher"/>'s activity; an unknown publisher has none.</summary>
    public static IReadOnlyList<(string Method, Type[] Parameters)> For(string? publisher) =>
        publisher != null && Tables.TryGetValue(publisher, out var table) ? table : [];
}
