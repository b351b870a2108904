using System.Text.Encodings.Web;
using System.Text.Json;

namespace Plugins.Publishers;

/// <summary>
/// The texts the desktop activity sends back: one JSON object each, "code" 0 for success, 1 for a
/// failure, 2 for a cancel, 3 for a refused privacy agreement (see the plug-in's README).
/// </summary>
public static class AnswerText
{
    public const int Success = 0;

    public const int Failure = 1;

    public const int Cancelled = 2;

    public const int PrivacyRefused = 3;

    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Login(string uid, string userName, string token) =>
        Write(Success, ("uid", uid), ("userName", userName), ("token", token));

    public static string Result(int code, string? message = null) =>
        message is null ? Write(code) : Write(code, ("msg", message));

    private static string Write(int code, params (string Name, string Value)[] fields)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            writer.WriteStartObject();
            writer.WriteNumber("code", code);
            foreach (var (name, value) in fields)
            {
                writer.WriteString(name, value);
            }

            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
