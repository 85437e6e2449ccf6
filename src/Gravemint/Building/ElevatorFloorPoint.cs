namespace Gravemint.Building;

/// <summary>A floor of the building: the building offset at which that floor faces the cabin.</summary>
public sealed record ElevatorFloorPoint(EScene DestinationType, float DestinationHeight);
