namespace Gravemint.Narrative.Scripting;

/// <summary>
/// A condition or instruction compiled once at load: a compact instruction array over variable slots.
/// Run it through <see cref="NarrativeDatabase.Evaluate"/> or <see cref="NarrativeDatabase.Run"/>.
/// </summary>
public sealed class Script
{
    internal static readonly int[] EmptyCode = { (int)ScriptOp.End };

    internal Script(ScriptKind kind, string source, SourceLocation location, int[] code, string[] constants, int numberStack, int textStack)
    {
        Kind = kind;
        Source = source;
        Location = location;
        Code = code;
        Constants = constants;
        NumberStack = numberStack;
        TextStack = textStack;
    }

    public ScriptKind Kind { get; }
    /// <summary>The authored text, for messages.</summary>
    public string Source { get; }
    public SourceLocation Location { get; }
    /// <summary>No authored text: an empty condition is true, an empty instruction does nothing.</summary>
    public bool IsEmpty => Code.Length == 1;

    internal int[] Code { get; }
    internal string[] Constants { get; }
    internal int NumberStack { get; }
    internal int TextStack { get; }

    public override string ToString() => Source;
}
