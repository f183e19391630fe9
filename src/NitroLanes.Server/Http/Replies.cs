using System.Text.Json;
using Microsoft.Net.Http.Headers;
using NitroLanes.Protocol;

namespace NitroLanes.Server;

/// <summary>Reading a request's JSON body, and the JSON answers for what went wrong.</summary>
internal static class Replies
{
    internal static async Task<(T? Body, IResult? Problem)> ReadBody<T>(HttpContext http) where T : class
    {
        if (http.Request.HasJsonContentType() is false)
            return (null, Error(415, ErrorCodes.UnsupportedMediaType, "Send JSON (Content-Type: application/json)."));
        // JSON between programs is UTF-8; any other character set named is refused before reading.
        if (MediaTypeHeaderValue.TryParse(http.Request.ContentType, out var media) && media.Charset.HasValue
            && HeaderUtilities.RemoveQuotes(media.Charset).Value?.ToLowerInvariant() is not ("utf-8" or "utf8"))
            return (null, Error(415, ErrorCodes.UnsupportedMediaType, "Send JSON in UTF-8 (Content-Type: application/json; charset=utf-8)."));
        try
        {
            // The character set is checked above, so the body is read as the UTF-8 it must be.
            var body = await JsonSerializer.DeserializeAsync<T>(http.Request.Body, ServerJson.All, http.RequestAborted);
            return body is null ? (null, Error(400, ErrorCodes.BadRequest, "The body is empty.")) : (body, null);
        }
        catch (JsonException e)
        {
            return (null, Error(400, ErrorCodes.BadRequest, $"The body is not valid JSON for this call: {e.Message}"));
        }
    }

    internal static IResult Error(int status, string code, string message) =>
        Results.Json(new ErrorReply(code, message), Wire.Json, statusCode: status);

    internal static long? Millis(DateTime? utc) => utc is { } t ? new DateTimeOffset(t, TimeSpan.Zero).ToUnixTimeMilliseconds() : null;
}
