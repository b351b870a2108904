/// <summary>Subscriber of the session client's state changes; called on the main thread.</summary>
public delegate void GameSessionStateChanged(GameSessionState state);
