namespace Gravemint.Narrative.Diagnostics;

/// <summary>How bad a content problem is. Errors stop the content from loading; warnings do not.</summary>
public enum DiagnosticSeverity
{
    Warning,
    Error,
}
