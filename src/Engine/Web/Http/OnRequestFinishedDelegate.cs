namespace Engine.Web.Http;

/// <summary>
/// Completion callback, on the main thread. Without streaming it runs once, at the end; with streaming
/// it also runs whenever new fragments have arrived (<see cref="HttpResponse.GetStreamedFragments"/>),
/// and <see cref="HttpResponse.IsStreamingFinished"/> marks the last call. After a failure
/// (state Error, Aborted or a time-out) it runs once with a null response.
/// </summary>
public delegate void OnRequestFinishedDelegate(HttpRequest request, HttpResponse? response);
