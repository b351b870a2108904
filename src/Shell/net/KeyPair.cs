/// <summary>A 32-byte key and a 16-byte IV, zero-filled until replaced.</summary>
public class KeyPair
{
    public const int kKeySize = 32;
    public const int kIvSize = 16;

    public byte[] Key { get; set; } = new byte[kKeySize];

    public byte[] IV { get; set; } = new byte[kIvSize];
}
