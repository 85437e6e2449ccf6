namespace Gravemint.Narrative;

/// <summary>A place in the authored content: a path relative to the content folder and a 1-based line.</summary>
public readonly record struct SourceLocation(string File, int Line)
{
    public static readonly SourceLocation None = new("", 0);

    public override string ToString() => $"{File}:{Line}";
}
