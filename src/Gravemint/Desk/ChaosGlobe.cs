using Gravemint.Core;
using Gravemint.Platform.Core;

namespace Gravemint.Desk;

/// <summary>The chaos globe on the desk, which shows the world's state.</summary>
public sealed class ChaosGlobe : SingletonBehaviour<ChaosGlobe>
{
    /// <summary>The world's parameters changed since the globe last drew its picture.</summary>
    public static bool bSituationDirty;

}
