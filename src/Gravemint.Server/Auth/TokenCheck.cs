/*
 * Outcomes of a token check, which PlayerAuthFilter turns into answers.
 */
namespace Gravemint.Server.Auth;

public enum TokenCheck
{
    Valid,
    Missing,
    Invalid,
    Expired,
}
