/*
 * Pairs a saved game's data with the description that SavedGameInfoMessage carries alone.
 */
namespace Gravemint.OnlineApi;

public sealed record SavedGameMessage(SavedGameInfoMessage Info, string Data);
