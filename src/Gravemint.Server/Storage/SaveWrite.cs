/*
 * Holds one upload; BaseVersion is compared with the stored version.
 */
namespace Gravemint.Server.Storage;

public sealed record SaveWrite(string Name, long BaseVersion, double PlayedTimeSeconds, string Description, byte[] Data, byte[]? Cover);
