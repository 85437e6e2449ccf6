using Gravemint.Narrative;

namespace Gravemint.Narrative;

/// <summary>A choice and its vertical position in the authored flow, for ordering the choice buttons.</summary>
public readonly record struct SortingHelper(NarrativeObject Fragment, float PositionY);
