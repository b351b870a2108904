using Engine.Assets;

namespace Packer;

/// <summary>A refusal of the packer: the file (or folder) at fault and what is wrong with it.</summary>
public sealed class PackException : Exception
{
    public PackException(string file, string message, Exception? inner = null)
        : base($"{file}: {message}", inner)
    {
        File = file;
    }

    /// <summary>The file or folder the refusal is about, as the user named it or as found under the game folder.</summary>
    public string File { get; }

    /// <summary>Refuses, naming <paramref name="file"/>, an entry name a device would refuse to store.</summary>
    public static void CheckEntryName(string name, string file)
    {
        if (EntryNames.Fault(name) is { } fault)
        {
            throw new PackException(file, $"entry name \"{name}\" {fault}");
        }
    }
}
