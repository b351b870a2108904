/*
 * Label a node returns from GetNodeTag; the base Node answers Untagged.
 */
namespace Net.Https;

public enum NodeTag
{
    Untagged = 0,
}
