namespace Engine.Rendering;

/// <summary>How a texture's pixels are meant; pixels are kept as RGBA32 on the CPU either way.</summary>
public enum TextureFormat
{
    /// <summary>Red, green, blue and alpha, 8 bits each.</summary>
    RGBA32 = 4,

    /// <summary>Red, green and blue, 8 bits each; alpha is always opaque and PNG output has no alpha channel.</summary>
    RGB24 = 3,
}
