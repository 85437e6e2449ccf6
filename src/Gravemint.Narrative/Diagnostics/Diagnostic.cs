namespace Gravemint.Narrative.Diagnostics;

/// <summary>One content problem with its place: printed as <c>file:line: CODE message</c>.</summary>
public sealed record Diagnostic(string File, int Line, string Code, DiagnosticSeverity Severity, string Message)
{
    public bool IsError => Severity == DiagnosticSeverity.Error;

    public override string ToString() => $"{File}:{Line}: {Code} {Message}";
}
