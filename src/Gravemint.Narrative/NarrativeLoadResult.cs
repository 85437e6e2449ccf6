using Gravemint.Narrative.Diagnostics;

namespace Gravemint.Narrative;

/// <summary>The database, or the problems that kept it from loading (with the warnings in both cases).</summary>
public sealed class NarrativeLoadResult
{
    internal NarrativeLoadResult(NarrativeDatabase? database, IReadOnlyList<Diagnostic> diagnostics, bool fromCache)
    {
        Database = database;
        Diagnostics = diagnostics;
        FromCache = fromCache;
    }

    public NarrativeDatabase? Database { get; }
    public IReadOnlyList<Diagnostic> Diagnostics { get; }
    public bool FromCache { get; }
    public bool Succeeded => Database is not null;
    public IEnumerable<Diagnostic> Errors => Diagnostics.Where(d => d.IsError);
}
