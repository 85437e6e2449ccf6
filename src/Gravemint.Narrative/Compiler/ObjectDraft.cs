/*
 * Collects what is read about one object while its children are still plain names; Name, Location
 * and FileIndex are fixed at creation, and the rest can be filled in step by step.
 */
using Gravemint.Narrative.Schema;
using YamlDotNet.RepresentationModel;

namespace Gravemint.Narrative.Compiler;

/// <summary>An object as read from a file, before names are resolved.</summary>
internal sealed class ObjectDraft
{
    public required string Name { get; init; }
    public required SourceLocation Location { get; init; }
    public TemplateDefinition? Template { get; set; }
    public NarrativeKind Kind { get; set; }
    public string? Display { get; set; }
    public string? Preview { get; set; }
    public SourceLocation PreviewLocation { get; set; }
    /// <summary>
    /// Null means no id was given, which stays distinct from an id of zero.
    /// </summary>
    public ulong? ExplicitId { get; set; }
    public string? Folder { get; set; }
    public SourceLocation FolderLocation { get; set; }
    public List<(string Name, SourceLocation At)> Children { get; } = new();
    public List<FieldDraft> Fields { get; } = new();
    /// <summary>For flow blocks: the parsed body.</summary>
    public FlowBlock? Flow { get; set; }
    public NarrativeObject? Object { get; set; }
    public int FileIndex { get; init; }
}
