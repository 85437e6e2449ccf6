using YamlDotNet.RepresentationModel;

namespace Gravemint.Narrative.Compiler;

/// <summary>A field value as written: a YAML node, or (in flow files) the raw text after "field:".</summary>
internal sealed record FieldDraft(string Name, SourceLocation At, YamlNode? Node, string? Raw, int LineOffset = 0);
