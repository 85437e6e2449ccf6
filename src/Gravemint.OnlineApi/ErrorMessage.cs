/*
 * Describes a failure as two strings, neither declared nullable.
 */
namespace Gravemint.OnlineApi;

public sealed record ErrorMessage(string Error, string Message);
