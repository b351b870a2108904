/// <summary>
/// Static helpers shared by the whole shell: byte order, the little-endian stream codec, fixed point,
/// CRC-32, MD5 text, protobuf shortcuts, AES/RSA wrappers and file operations. Each concern lives in
/// its own <c>Utils.*.cs</c> file.
/// </summary>
public static partial class Utils
{
}
