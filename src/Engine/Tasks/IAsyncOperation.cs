namespace Engine.Tasks;

/// <summary>Anything a frame-stepped task can wait for: a web request, an asset load, a download.</summary>
public interface IAsyncOperation
{
    /// <summary>True once the operation has finished, successfully or not.</summary>
    bool IsDone { get; }

    /// <summary>Progress from 0 to 1.</summary>
    float Progress { get; }
}
