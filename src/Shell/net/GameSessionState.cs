/// <summary>Connection state of the game session; the scripts receive the number.</summary>
public enum GameSessionState
{
    DEFAULT = 0,
    CONNECTED = 1,
    CONNECT_FAILED = 2,
    DISCONNECT = 3,
}
