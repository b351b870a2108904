using Google.Protobuf.Reflection;

namespace LuaBinding.Modules;

/// <summary>
/// Walks serialized schema bytes along descriptor.proto's own message types so that a load that fails can say
/// where: the offset of the first byte that does not fit the wire format. It also records where each file starts.
/// </summary>
internal static class PbSchemaCheck
{
    /// <summary>The offset of the first bad byte, or -1 when the bytes are well formed; <paramref name="files"/> gets each file's offset.</summary>
    public static int FirstBadOffset(ReadOnlySpan<byte> data, List<int> files) =>
        Walk(data, 0, FileDescriptorSet.Descriptor, files, 0);

    private static int Walk(ReadOnlySpan<byte> data, int at, MessageDescriptor? type, List<int>? files, int depth)
    {
        if (depth > 100)
        {
            return at;
        }

        var pos = 0;
        while (pos < data.Length)
        {
            var tagAt = pos;
            if (!TryVarint(data, ref pos, out var tag) || tag >> 3 == 0 || tag >> 3 > int.MaxValue)
            {
                return at + tagAt;
            }

            var valueAt = pos;
            switch ((int)(tag & 7))
            {
                case 0:
                    if (!TryVarint(data, ref pos, out _))
                    {
                        return at + valueAt;
                    }

                    break;
                case 1:
                case 5:
                    var size = (tag & 7) == 1 ? 8 : 4;
                    if (data.Length - pos < size)
                    {
                        return at + valueAt;
                    }

                    pos += size;
                    break;
                case 2:
                    if (!TryVarint(data, ref pos, out var len) || len > (ulong)(data.Length - pos))
                    {
                        return at + valueAt;
                    }

                    var body = data.Slice(pos, (int)len);
                    var field = type?.FindFieldByNumber((int)(tag >> 3));
                    if (field?.FieldType == FieldType.Message)
                    {
                        if (files != null && depth == 0)
                        {
                            files.Add(at + tagAt);
                        }

                        var bad = Walk(body, at + pos, field.MessageType, null, depth + 1);
                        if (bad >= 0)
                        {
                            return bad;
                        }
                    }

                    pos += (int)len;
                    break;
                default:
                    // descriptor.proto has no groups: any group tag is damage.
                    return at + tagAt;
            }
        }

        return -1;
    }

    private static bool TryVarint(ReadOnlySpan<byte> data, ref int pos, out ulong value)
    {
        value = 0;
        for (var shift = 0; shift < 64 && pos < data.Length; shift += 7)
        {
            var b = data[pos++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return true;
            }
        }

        return false;
    }
}
