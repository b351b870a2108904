using System.Text.RegularExpressions;

/// <summary>
/// The copy of an SDK text that may be logged: the values of secret-bearing keys (tokens,
/// signatures, passwords, receipts) are masked, in JSON ("token":"…") and in key=value forms alike.
/// The scripts always get the unchanged text; only the log sees this copy.
/// </summary>
public static partial class SdkLogText
{
    public const string Mask = "***";

    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? string.Empty;
        }

        return SecretValue().Replace(text, m => m.Groups["head"].Value + (m.Groups["q"].Success ? "\"" + Mask + "\"" : Mask));
    }

    // A key that names a secret (any key containing token, sign, password, passwd, pwd, secret,
    // receipt, ticket or session), then ':' or '=', then the value up to its end: a JSON string
    // (escapes included), or a bare value up to a separator.
    [GeneratedRegex("""(?<head>"?[A-Za-z_]*(?:token|sign|password|passwd|pwd|secret|receipt|ticket|session)[A-Za-z_]*"?\s*[:=]\s*)(?:(?<q>")(?:[^"\\]|\\.)*"|[^\s,;&}"]+)""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretValue();
}
