/*
 * Checks the session token before a handler runs and passes the player id on through the request's
 * Items. Handlers fetch it with PlayerOf, which therefore depends on the filter having run.
 */
using Gravemint.Server.Auth;

namespace Gravemint.Server.Api;

/// <summary>Lets a request through only with a valid, unexpired session token; keeps its player for the handler.</summary>
public sealed class PlayerAuthFilter : IEndpointFilter
{
    private const string PlayerKey = "gravemint.player";

    private readonly SessionTokens tokens;

    public PlayerAuthFilter(SessionTokens tokens) => this.tokens = tokens;

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var (check, player) = await tokens.CheckAsync(http.Request.Headers.Authorization, http.RequestAborted);
        switch (check)
        {
            case TokenCheck.Valid:
                // Must be set before next, since the handler reads it from there.
                http.Items[PlayerKey] = player;
                return await next(context);
            case TokenCheck.Expired:
                // Expiry has its own code so that a client knows a new login will help.
                return Unauthorized(http, "token_expired", "The session has expired; log in again.");
            case TokenCheck.Missing:
                return Unauthorized(http, "token_missing", "This call needs \"Authorization: Bearer <session token>\" from a login.");
            default:
                return Unauthorized(http, "token_invalid", "The session token is not valid.");
        }
    }

    /// <summary>
    /// Throws if the filter did not store a player for this request.
    /// </summary>
    public static long PlayerOf(HttpContext http) => (long)http.Items[PlayerKey]!;

    private static IResult Unauthorized(HttpContext http, string code, string message)
    {
        // HTTP expects a 401 to name the scheme to use.
        http.Response.Headers.WWWAuthenticate = "Bearer";
        return Problems.Make(StatusCodes.Status401Unauthorized, code, message);
    }
}
