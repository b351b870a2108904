/*
 * Tells Line whether to draw unbroken segments or dashes, which need a positive length.
 */
namespace Helper;

public enum LineType
{
    Normal = 0,
    Dashed = 1,
}
