namespace Gravemint.Narrative.Diagnostics;

/// <summary>Collects every problem of one compilation, so that all of them are reported in one pass.</summary>
public sealed class DiagnosticBag
{
    private readonly List<Diagnostic> items = new();

    public IReadOnlyList<Diagnostic> Items => items;

    public bool HasErrors { get; private set; }

    public void Error(string file, int line, string code, string message)
    {
        items.Add(new Diagnostic(file, line, code, DiagnosticSeverity.Error, message));
        HasErrors = true;
    }

    public void Warning(string file, int line, string code, string message)
    {
        items.Add(new Diagnostic(file, line, code, DiagnosticSeverity.Warning, message));
    }

    public void Error(SourceLocation at, string code, string message) => Error(at.File, at.Line, code, message);

    public void Warning(SourceLocation at, string code, string message) => Warning(at.File, at.Line, code, message);

    /// <summary>Problems sorted by file, line and code so that the output is the same on every run.</summary>
    public IReadOnlyList<Diagnostic> Sorted()
    {
        var copy = new List<Diagnostic>(items);
        copy.Sort((a, b) =>
        {
            int c = string.CompareOrdinal(a.File, b.File);
            if (c != 0) return c;
            c = a.Line.CompareTo(b.Line);
            return c != 0 ? c : string.CompareOrdinal(a.Code, b.Code);
        });
        return copy;
    }
}
