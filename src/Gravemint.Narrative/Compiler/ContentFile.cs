namespace Gravemint.Narrative.Compiler;

/// <summary>One authored file: its path relative to the content folder (with '/') and its text.</summary>
public sealed record ContentFile(string Path, string Text);
