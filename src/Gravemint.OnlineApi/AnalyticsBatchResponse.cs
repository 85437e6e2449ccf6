/*
 * Wraps the accepted count in a JSON object instead of a bare number.
 */
namespace Gravemint.OnlineApi;

public sealed record AnalyticsBatchResponse(int Accepted);
