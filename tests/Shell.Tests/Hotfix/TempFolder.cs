/*
 * Gives file tests a place of their own: the GUID in the name keeps tests that run side by side
 * apart. Both Write overloads replace a file of the same name and return its full path, ready to
 * hand to the code under test.
 */
namespace Shell.Tests.Hotfix;

/// <summary>A fresh folder under the temp path, deleted with its content on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orvane-hotfix-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Write(string name, string content)
    {
        var file = System.IO.Path.Combine(Path, name);
        File.WriteAllText(file, content);
        return file;
    }

    public string Write(string name, byte[] content)
    {
        var file = System.IO.Path.Combine(Path, name);
        File.WriteAllBytes(file, content);
        return file;
    }

    public void Dispose()
    {
        // A file still in use leaves the folder behind instead of failing a test that has already
        // passed.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
