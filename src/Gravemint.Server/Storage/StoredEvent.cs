/*
 * Carries one event as an immutable value, parameters as JSON text.
 */
namespace Gravemint.Server.Storage;

public sealed record StoredEvent(string Name, DateTimeOffset OccurredAt, string ParametersJson);
