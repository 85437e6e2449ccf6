/*
 * Carries StatisticValue entries; the list itself can be null, not just empty.
 */
namespace Gravemint.OnlineApi;

public sealed record StatisticsMessage(IReadOnlyList<StatisticValue>? Statistics);
