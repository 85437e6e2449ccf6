using Gravemint.Platform.Core;

namespace Gravemint.Desk;

/// <summary>The chaos globe on the desk, which shows the world's state.</summary>
public sealed class ChaosGlobe : Behaviour
{
    public static ChaosGlobe? instance;

    /// <summary>The world's parameters changed since the globe last drew its picture.</summary>
    public static bool bSituationDirty;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
