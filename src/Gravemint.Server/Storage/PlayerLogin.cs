/*
 * Pairs a player's row id with whether this login inserted it.
 */
namespace Gravemint.Server.Storage;

public sealed record PlayerLogin(long PlayerId, bool Created);
