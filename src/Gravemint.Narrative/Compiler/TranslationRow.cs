namespace Gravemint.Narrative.Compiler;

/// <summary>One row of a translation table: the text (empty while it waits for its translator), the hash of the English it was made from, and where it is written.</summary>
public sealed record TranslationRow(string Text, string? Hash, SourceLocation At);
