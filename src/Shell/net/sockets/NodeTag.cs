/*
 * Labels a node through its virtual GetNodeTag, which answers Untagged unless overridden.
 */
namespace Net.Sockets;

public enum NodeTag
{
    Untagged = 0,
}
