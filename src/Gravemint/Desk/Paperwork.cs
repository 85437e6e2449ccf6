using Gravemint.Platform.Core;
using Gravemint.Platform.Narrative;

namespace Gravemint.Desk;

/// <summary>One profile document on the desk.</summary>
public sealed class Paperwork : Behaviour
{
    public NarrativeObject? AssignedProfile;

    /// <summary>This document carries the boss's attention note (day four).</summary>
    public bool bFateAttentionSpare;

    public EPaperworkMarkType MarkStatus = EPaperworkMarkType.Unmarked;
}
