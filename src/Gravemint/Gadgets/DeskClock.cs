using Gravemint.Platform.Core;

namespace Gravemint.Gadgets;

/// <summary>The desk clock: a picture only, its hands stuck at a quarter to midnight.</summary>
public sealed class DeskClock : Behaviour
{
}
