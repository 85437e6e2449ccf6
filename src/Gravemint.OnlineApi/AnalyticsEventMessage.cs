/*
 * One analytics event; any part may be null, and parameter values stay unconverted JsonElements.
 */
using System.Text.Json;

namespace Gravemint.OnlineApi;

public sealed record AnalyticsEventMessage(string? Name, DateTimeOffset? Timestamp, IReadOnlyDictionary<string, JsonElement>? Parameters);
