namespace Gravemint.Core;

/// <summary>Registry entry for the bar; the bar's behaviour lives with the bar scene.</summary>
public sealed class BarManager : ManagerBase<BarManager>
{
}
