/*
 * Lets scripts log in, send messages and collect received ones through the shared game session. A
 * CS2LuaProtocol pairs an id with a byte array, and both have getters only. GameSession has no
 * constructor in Lua, so scripts start from GameSession.Instance, and every call is forwarded to
 * that object.
 */
using LuaBinding;

/// <summary>Lua face of <see cref="GameSession"/> and <see cref="CS2LuaProtocol"/>, registered in every new state.</summary>
internal static class GameSessionBinding
{
    public static void Register(LuaState state)
    {
        state.Class<CS2LuaProtocol>("CS2LuaProtocol")
            .Constructor((int id, byte[] data) => new CS2LuaProtocol(id, data))
            .Property("Id", p => p.Id)
            .Property("Data", p => p.Data)
            .Register();

        // Send is registered twice under one name and the forms differ in argument count: one
        // takes the message alone, the other a url, the message and a flag. The typed lambda
        // parameters let the compiler work out the signatures without type arguments.
        state.Class<GameSession>("GameSession")
            .StaticProperty("Instance", () => GameSession.Instance)
            .Property("Ip", s => s.Ip, (s, v) => s.Ip = v)
            .Property("Port", s => s.Port, (s, v) => s.Port = v)
            .Property("Username", s => s.Username, (s, v) => s.Username = v)
            .Property("Password", s => s.Password, (s, v) => s.Password = v)
            .Property("ServerName", s => s.ServerName, (s, v) => s.ServerName = v)
            .Method("Login", (GameSession s, string ip, int port, string username, string password) => s.Login(ip, port, username, password))
            .Method("LoginByHttp", (GameSession s, string ip, int port, string username, string password) => s.LoginByHttp(ip, port, username, password))
            .Method("IsConnecting", s => s.IsConnecting())
            .Method("IsConnected", s => s.IsConnected())
            .Method("Update", s => s.Update())
            .Method("SendProtocol", (GameSession s, int id, byte[] message) => s.SendProtocol(id, message))
            .Method("SendProtocolByHttp", [typeof(string), typeof(int), typeof(byte[]), typeof(bool)], c =>
            {
                // Arguments are counted from 1 and leave out the session, which comes from Self.
                // The ! marks only quiet the compiler and check nothing at run time.
                c.Self<GameSession>().SendProtocolByHttp(c.Arg<string>(1)!, c.Arg<int>(2), c.Arg<byte[]>(3)!, c.Arg<bool>(4));
                // As in Lua's own C functions, the returned number is the count of results, so the
                // script gets none.
                return 0;
            })
            .Method("Send", (GameSession s, byte[] message) => s.Send(message))
            .Method("Send", (GameSession s, string url, byte[] message, bool isKeepSession) => s.Send(url, message, isKeepSession))
            .Method("SendHttp", (GameSession s, string url, string? param) => s.SendHttp(url, param))
            .Method("Close", s => s.Close())
            .Method("GetProtocols", s => s.GetProtocols())
            .Method("ClearReceivedProtocols", s => s.ClearReceivedProtocols())
            .Register();
    }
}
