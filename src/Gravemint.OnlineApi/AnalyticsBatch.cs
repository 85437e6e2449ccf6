/*
 * Wraps analytics events; the list and its entries may each be null, so check both.
 */
namespace Gravemint.OnlineApi;

public sealed record AnalyticsBatch(IReadOnlyList<AnalyticsEventMessage?>? Events);
