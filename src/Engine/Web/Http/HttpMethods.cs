namespace Engine.Web.Http;

/// <summary>Request methods the client sends.</summary>
public enum HttpMethods
{
    Get,
    Head,
    Post,
    Put,
    Delete,
    Patch,
}
