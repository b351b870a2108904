namespace Engine.Web.Http;

/// <summary>Download progress, on the main thread: bytes of body received and the total (-1 when the server did not say).</summary>
public delegate void OnDownloadProgressDelegate(HttpRequest request, long downloaded, long total);
