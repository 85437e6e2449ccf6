using Gravemint.Narrative;

namespace Gravemint.Core;

/// <summary>A profile's <c>profile_death_data</c>: what follows from marking it to die.</summary>
public sealed class ProfileDeathData : ProfileConsequenceData
{
    public ProfileDeathData(NarrativeObject profile)
        : base(profile, "death")
    {
    }
}
