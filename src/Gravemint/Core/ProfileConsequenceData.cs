/*
 * Reads one side of a profile's consequences through field names built from the word the derived
 * class passes in, so one set of properties serves both death and spare data. Nothing is cached:
 * each property reads the profile again when it is asked.
 */
using Gravemint.Narrative;

namespace Gravemint.Core;

/// <summary>
/// One of a profile's two consequence features, <c>profile_death_data</c> or <c>profile_spare_data</c>:
/// the same fields with "death" or "spare" in their names.
/// </summary>
public abstract class ProfileConsequenceData
{
    protected ProfileConsequenceData(NarrativeObject profile, string word)
    {
        Profile = profile;
        Word = word;
    }

    public NarrativeObject Profile { get; }

    /// <summary>"death" or "spare".</summary>
    public string Word { get; }

    /// <summary>
    /// With the word "death", the suffix "peace_value" gives "profile_death_peace_value".
    /// </summary>
    public string Field(string suffix) => "profile_" + Word + "_" + suffix;

    public float Ecology => (float)Profile.GetNumber(Field("ecology_value"));
    public float Health => (float)Profile.GetNumber(Field("healthcare_value"));
    public float Peace => (float)Profile.GetNumber(Field("peace_value"));
    public float Prosperity => (float)Profile.GetNumber(Field("prosperity_value"));

    public string InstructionField => Field("instruction");
    public IReadOnlyList<NarrativeObject> Enablers => Profile.GetReferences(Field("enabler"));
    public IReadOnlyList<NarrativeObject> Disablers => Profile.GetReferences(Field("disabler"));

    /// <summary>
    /// The texts are read one by one as the caller enumerates, in first, second, third order, and
    /// an empty one is not left out.
    /// </summary>
    public IEnumerable<string> NewsKeys()
    {
        yield return Profile.GetText(Field("news_first"));
        yield return Profile.GetText(Field("news_second"));
        yield return Profile.GetText(Field("news_third"));
    }
}
