namespace Gravemint.Fuzz;

/// <summary>A reader broke its contract on an input: an exception it should not throw, or a message that does not say where.</summary>
public sealed class FuzzFailure(string message, Exception? inner = null) : Exception(message, inner);
