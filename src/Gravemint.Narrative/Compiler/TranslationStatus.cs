namespace Gravemint.Narrative.Compiler;

/// <summary>
/// How far one language's translation is: of <see cref="Total"/> English texts, how many have a current
/// translation, how many a translation made for an older English text (stale), and how many none.
/// </summary>
public sealed record TranslationStatus(string Language, int Total, int Translated, int Stale, int Missing)
{
    public bool IsComplete => Stale == 0 && Missing == 0;

    public override string ToString() => $"{Language}: {Translated} of {Total} translated, {Stale} stale, {Missing} missing";
}
