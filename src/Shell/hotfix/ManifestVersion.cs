using System.Numerics;
using System.Xml;

namespace Hotfix;

/// <summary>
/// The resource version a manifest carries in its version tag entry, and the publisher's rollback
/// marker: a "RollbackFrom" attribute on the root element naming the newest committed version the set
/// may replace. Both lie inside the signed file. A set older than the committed one is taken only under
/// such a marker, so a replayed old set (or a stale cache) cannot bring back old code, and a marker
/// signed for one rollback cannot be replayed once a newer version has been committed.
/// A manifest without a version tag counts as version 0.
/// </summary>
public readonly record struct ManifestVersion(BigInteger Version, BigInteger? RollbackFrom)
{
    public const string RollbackAttribute = "RollbackFrom";

    /// <summary>Reads the version and the marker; a missing or unreadable file gives version 0 without a marker.</summary>
    public static ManifestVersion Read(string path)
    {
        if (!File.Exists(path))
        {
            return default;
        }

        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreWhitespace = true };
        try
        {
            using var reader = XmlReader.Create(path, settings);
            reader.MoveToContent();
            var rollback = Parse(reader.GetAttribute(RollbackAttribute));
            var version = BigInteger.Zero;
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.Element && reader.Depth == 1
                    && reader.GetAttribute("ResourceType") == LoadXmlTools.platform
                    && (reader.GetAttribute("ResourceName") ?? string.Empty).ToLowerInvariant().Contains("resversion", StringComparison.Ordinal))
                {
                    version = Parse(reader.GetAttribute("ResourceMD5")) ?? BigInteger.Zero;
                }
            }

            return new ManifestVersion(version, rollback);
        }
        catch (XmlException)
        {
            return default;
        }
    }

    /// <summary>Why a new set may not replace the committed one, or null when it may.</summary>
    public static string? Refusal(ManifestVersion committed, ManifestVersion fresh)
    {
        if (fresh.Version >= committed.Version)
        {
            return null;
        }

        if (fresh.RollbackFrom is { } from && committed.Version <= from)
        {
            return null;
        }

        return fresh.RollbackFrom is { } limit
            ? $"version {fresh.Version} is older than the committed {committed.Version}, and its signed rollback covers only up to {limit}"
            : $"version {fresh.Version} is older than the committed {committed.Version} and no signed rollback allows it";
    }

    // Versions are plain decimal digits; anything else carries no version.
    private static BigInteger? Parse(string? text) =>
        !string.IsNullOrEmpty(text) && text.All(char.IsAsciiDigit) ? BigInteger.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : null;
}
