namespace Net.Https;

/// <summary>Subscriber of an HTTP node's replies; called on the main thread from the node's Update.</summary>
public delegate void ReceiveMessageCallback(Node node, RawMessage message);
