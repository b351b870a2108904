using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Nodes;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer.Game;

/// <summary>
/// The game's two HTTP paths on the dev web server: "/game/frame" (POST a frame, reply the raw envelope bytes)
/// and "/game/text" (POST JSON text, reply JSON text).
/// </summary>
public static class GameEndpoints
{
    public const string FramePath = "/game/frame";
    public const string TextPath = "/game/text";

    /// <summary>Bodies above this are refused before they are read.</summary>
    public const int MaxBodyBytes = 1 << 20;

    /// <summary>
    /// Maps both paths with <paramref name="server"/>'s answers. Once the web server listens, set
    /// <see cref="GameRules.HttpBase"/> of <see cref="DevGameServer.Rules"/> so logins tell the game where they are.
    /// </summary>
    public static IEndpointRouteBuilder MapGameEndpoints(this IEndpointRouteBuilder app, DevGameServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return app.MapGameEndpoints(server.Rules);
    }

    public static IEndpointRouteBuilder MapGameEndpoints(this IEndpointRouteBuilder app, GameRules rules)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(rules);
        app.MapPost(FramePath, async (HttpContext context) =>
        {
            var body = await ReadBody(context);
            if (body == null)
            {
                return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            }

            if (body.Length < 4 || BinaryPrimitives.ReadInt32BigEndian(body) != body.Length - 4)
            {
                return Results.BadRequest("the body is not one frame");
            }

            Envelope request;
            try
            {
                request = Envelope.Parse(body[4..]);
            }
            catch (InvalidProtocolBufferException)
            {
                return Results.BadRequest("the frame is not an envelope");
            }

            // HTTP exchanges carry no login: each one is answered as a fresh peer.
            var (reply, _) = rules.Answer(new GameRules.Peer(), request);
            return Results.Bytes(reply?.ToByteArray() ?? [], "application/octet-stream");
        });
        app.MapPost(TextPath, async (HttpContext context) =>
        {
            var body = await ReadBody(context);
            if (body == null)
            {
                return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            }

            JsonObject? request;
            try
            {
                request = JsonNode.Parse(body, documentOptions: new JsonDocumentOptions { MaxDepth = 16 }) as JsonObject;
            }
            catch (JsonException)
            {
                request = null;
            }

            if (request == null)
            {
                return Results.Json(new JsonObject { ["code"] = 400, ["error"] = "the body is not a JSON object" }, statusCode: 400);
            }

            var reply = new JsonObject
            {
                ["code"] = 0,
                ["cmd"] = request["cmd"]?.DeepClone(),
                ["notice"] = "Welcome to Orvane (dev server)",
                ["serverTime"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            };
            return Results.Text(reply.ToJsonString(), "application/json; charset=utf-8");
        });
        return app;
    }

    /// <summary>The whole request body, or null when it is larger than <see cref="MaxBodyBytes"/>.</summary>
    private static async Task<byte[]?> ReadBody(HttpContext context)
    {
        if (context.Request.ContentLength > MaxBodyBytes)
        {
            return null;
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }
}
