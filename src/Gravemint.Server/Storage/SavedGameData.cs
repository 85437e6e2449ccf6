/*
 * Joins a save's bytes to its info, without the cover.
 */
namespace Gravemint.Server.Storage;

public sealed record SavedGameData(SavedGameInfo Info, byte[] Data);
