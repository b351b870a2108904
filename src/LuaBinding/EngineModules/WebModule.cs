using Engine.Web;

namespace LuaBinding.EngineModules;

/// <summary>Web requests. Scripts poll a request (isDone) from their frame function; nothing blocks the main thread.</summary>
public static class WebModule
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.Class<WebRequest>("Engine.WebRequest")
            .StaticMethod<string, WebRequest>("Get", WebRequest.Get)
            .Property("url", r => r.url)
            .Property("isDone", r => r.IsDone)
            .Property("progress", r => r.Progress)
            .Property("text", r => r.text)
            .Property("bytes", r => r.bytes)
            .Property("error", r => r.error)
            .Property("responseCode", r => r.StatusCode)
            .Method("Dispose", r => r.Dispose())
            .Register();
    }
}
