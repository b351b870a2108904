/*
 * Role a node reports through GetNodeType: Unknown unless overridden, Client from ClientNode.
 */
namespace Net.Https;

public enum NodeType
{
    Unknown = 0,
    Server = 1,
    Client = 2,
}
