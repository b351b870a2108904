using System.Collections;
using Engine.Platform;
using Engine.Web;

public static partial class Utils
{
    // One copy is prepared at a time. The task reads these at each of its steps, so a SetCopyState
    // while it waits for the loader changes where it writes and whether it copies the companion file.
    private static string _path2Copy = string.Empty;
    private static string _path2Paste = string.Empty;
    private static bool _copyWithManifest;

    /// <summary>Prepares the copy task: the loader address to read, the path to write, and whether the ".manifest" companion comes too.</summary>
    public static void SetCopyState(string src, string dst, bool withManifest)
    {
        _path2Copy = src ?? string.Empty;
        _path2Paste = dst ?? string.Empty;
        _copyWithManifest = withManifest;
    }

    /// <summary>
    /// The frame-stepped copy: reads the prepared address through the engine's web request (so a
    /// package address works) and replaces the destination whole with what it returned.
    /// </summary>
    public static IEnumerator CopyFile()
    {
        if (_path2Copy.Length == 0 || _path2Paste.Length == 0)
        {
            yield break;
        }

        using (var request = WebRequest.Get(_path2Copy))
        {
            yield return request;
            WriteCopied(request, _path2Paste);
        }

        if (_copyWithManifest)
        {
            using var manifest = WebRequest.Get(_path2Copy + ".manifest");
            yield return manifest;
            WriteCopied(manifest, _path2Paste + ".manifest");
        }
    }

    // A failed read delivers no bytes; writing them would replace a good destination with an empty
    // file, so the destination is left as it was and the failure is logged instead.
    private static void WriteCopied(WebRequest request, string destination)
    {
        if (!request.IsDone || request.error != null)
        {
            Log.Error("copy of " + request.url + " failed: " + (request.error ?? "not finished"));
            return;
        }

        File.WriteAllBytes(destination, request.bytes);
    }
}
