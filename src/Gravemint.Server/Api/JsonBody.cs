/*
 * Reads a request body into memory under a byte limit and deserializes it, turning each expected
 * failure into a ready error answer.
 */
using System.Text.Json;
using Gravemint.OnlineApi;

namespace Gravemint.Server.Api;

/// <summary>Reads a request's JSON body of at most a given size, answering 415, 413 or 400 otherwise.</summary>
public static class JsonBody
{
    /// <summary>
    /// Exactly one half of the result is non-null, so callers test Value and return Error.
    /// </summary>
    public static async Task<(T? Value, IResult? Error)> ReadAsync<T>(HttpRequest request, int limit, CancellationToken ct) where T : class
    {
        if (!request.HasJsonContentType())
        {
            return (null, Problems.Make(StatusCodes.Status415UnsupportedMediaType, "not_json", "The body must be JSON (Content-Type: application/json)."));
        }
        // A request without a declared length compares false here and is caught by the count
        // below.
        if (request.ContentLength > limit)
        {
            return (null, TooLarge(limit));
        }
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, ct)) > 0)
        {
            // Tested before writing, so the buffer never exceeds the limit; a body of exactly that
            // size passes.
            if (buffer.Length + read > limit)
            {
                return (null, TooLarge(limit));
            }
            buffer.Write(chunk, 0, read);
        }
        try
        {
            // GetBuffer may be longer than what was written, hence the slice.
            var value = JsonSerializer.Deserialize<T>(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), ApiJson.Options);
            return value is null ? (null, Problems.BadRequest("bad_json", "The body is empty JSON.")) : (value, null);
        }
        catch (JsonException e)
        {
            return (null, Problems.BadRequest("bad_json", "The body is not the expected JSON" + (e.LineNumber is long line ? $" (line {line + 1}, position {e.BytePositionInLine})." : ".")));
        }
    }

    private static IResult TooLarge(int limit) =>
        Problems.Make(StatusCodes.Status413PayloadTooLarge, "too_large", $"The body is larger than {limit} bytes.");
}
