using FFMpegCore;

namespace Engine.Video;

/// <summary>What a video file holds, as ffprobe reads it: picture size, frames per second, length and frame count.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, double Length, long FrameCount)
{
    /// <summary>The largest picture side accepted: a frame is held in memory several times over.</summary>
    public const int MaxSide = 4096;

    /// <summary>How long reading a file's header may take before it counts as a failed decoder.</summary>
    public static readonly TimeSpan ProbeLimit = TimeSpan.FromSeconds(15);

    /// <summary>Reads the file's first video stream; a <see cref="VideoException"/> says what is wrong.</summary>
    public static VideoInfo Probe(string path, string? decoderFolder)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
        {
            throw new VideoException($"Video \"{path}\": there is no such file.");
        }

        var probe = VideoDecoder.Locate("ffprobe", decoderFolder);
        IMediaAnalysis analysis;
        using var limit = new CancellationTokenSource(ProbeLimit);
        try
        {
            analysis = FFProbe.AnalyseAsync(path, new FFOptions { BinaryFolder = Path.GetDirectoryName(probe)! }, null, limit.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException e)
        {
            throw new VideoException($"Video \"{path}\": the decoder gave no answer within {ProbeLimit.TotalSeconds:0} s.", e);
        }
        catch (Exception e)
        {
            // FFMpegCore reports a bad file through several exception types; they all mean the same here.
            throw new VideoException($"Video \"{path}\": the decoder cannot read it ({FirstLine(e.Message)}).", e);
        }

        var video = analysis.PrimaryVideoStream
            ?? throw new VideoException($"Video \"{path}\": the file has no video stream.");
        var width = video.Width ?? 0;
        var height = video.Height ?? 0;
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            throw new VideoException($"Video \"{path}\": the picture is {width}×{height}; 1 to {MaxSide} pixels a side are supported.");
        }

        var rate = video.AverageFrameRate > 0 && double.IsFinite(video.AverageFrameRate) ? video.AverageFrameRate : video.RealFrameRate;
        if (!(rate > 0) || !double.IsFinite(rate) || rate > 1000)
        {
            throw new VideoException($"Video \"{path}\": the stream has no usable frame rate.");
        }

        var length = video.Duration > TimeSpan.Zero ? video.Duration.TotalSeconds : analysis.Duration.TotalSeconds;
        var frames = Math.Max(1L, (long)Math.Round(length * rate));
        return new VideoInfo(width, height, rate, frames / rate, frames);
    }

    private static string FirstLine(string text)
    {
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "no reason given";
        return line.Length > 200 ? line[..200] : line;
    }
}
