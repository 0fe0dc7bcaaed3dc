/*
 * Writes a complete response with status, content type and exact length; Json serializes its node
 * and hands the result to Text.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Kestrel.Platform.Routes;

internal static class Answers
{
    // Chinese texts go out as they are: the pay answer is read by a token scan that drops backslashes.
    private static readonly JsonSerializerOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static Task Text(HttpContext ctx, int status, string text, string contentType = "text/plain; charset=utf-8")
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        // Counts UTF-8 bytes, not characters: "é" counts 2. A HEAD request gets this length too,
        // though no body follows.
        ctx.Response.ContentLength = bytes.Length;
        return ctx.Request.Method == HttpMethods.Head ? Task.CompletedTask : ctx.Response.Body.WriteAsync(bytes).AsTask();
    }

    public static Task Json(HttpContext ctx, JsonNode node, int status = 200) =>
        Text(ctx, status, node.ToJsonString(JsonOptions), "application/json; charset=utf-8");
}
