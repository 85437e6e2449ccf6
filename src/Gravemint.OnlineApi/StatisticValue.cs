/*
 * Pairs a statistic's name with its 64-bit value, as listed in StatisticsMessage.
 */
namespace Gravemint.OnlineApi;

public sealed record StatisticValue(string Name, long Value);
