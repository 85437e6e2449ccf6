/*
 * Builds the error answers that handlers, body reader and token filter return, so clients can
 * parse them all alike.
 */
using Gravemint.OnlineApi;

namespace Gravemint.Server.Api;

/// <summary>Error answers: a status code with {"error": code, "message": text}.</summary>
public static class Problems
{
    /// <summary>
    /// Clients should branch on code; message is for people.
    /// </summary>
    public static IResult Make(int status, string code, string message) =>
        Results.Json(new ErrorMessage(code, message), ApiJson.Options, statusCode: status);

    public static IResult BadRequest(string code, string message) => Make(StatusCodes.Status400BadRequest, code, message);

    public static IResult NotFound(string code, string message) => Make(StatusCodes.Status404NotFound, code, message);
}
