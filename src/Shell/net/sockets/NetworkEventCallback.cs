namespace Net.Sockets;

/// <summary>Subscriber of a network event; called by the owning node on the main thread.</summary>
public delegate void NetworkEventCallback(Network network, NetworkEventArgs args);
