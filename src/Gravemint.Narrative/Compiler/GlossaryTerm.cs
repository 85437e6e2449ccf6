namespace Gravemint.Narrative.Compiler;

/// <summary>
/// One name or term of a language's glossary: the English word and the renderings a translation may use for
/// it (a stem is enough where words inflect: "Тобиас" accepts "Тобиаса").
/// </summary>
internal sealed record GlossaryTerm(string English, IReadOnlyList<string> Renderings, SourceLocation At);
