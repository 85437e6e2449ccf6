using Gravemint.Narrative;

namespace Gravemint.Core;

/// <summary>A profile's <c>profile_spare_data</c>: what follows from sparing it.</summary>
public sealed class ProfileSpareData : ProfileConsequenceData
{
    public ProfileSpareData(NarrativeObject profile)
        : base(profile, "spare")
    {
    }
}
