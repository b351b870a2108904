using System.Text;

namespace Engine.Assets;

/// <summary>A text or raw-bytes asset. <see cref="bytes"/> are exact; <see cref="text"/> is their UTF-8 reading.</summary>
public sealed class TextAsset : Asset
{
    private byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
    }

    public TextAsset(string name, string text)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
    }

#pragma warning disable IDE1006 // Scripts know these members by their lower-case names.
    /// <summary>The payload, exactly as stored. Callers must not change the array.</summary>
    public byte[] bytes => _bytes;

    /// <summary>The payload read as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string text => _text ??= DecodeUtf8(_bytes);
#pragma warning restore IDE1006

    protected override void ReleaseData()
    {
        _bytes = [];
        _text = string.Empty;
    }

    private static string DecodeUtf8(byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
