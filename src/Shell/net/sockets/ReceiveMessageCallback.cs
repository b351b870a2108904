namespace Net.Sockets;

/// <summary>Subscriber of a node's received messages; called on the main thread from the node's Update.</summary>
public delegate void ReceiveMessageCallback(Node node, NetworkEventArgs args);
