using Gravemint.Platform.Core;

namespace Gravemint.Gadgets;

/// <summary>The piggy bank that keeps the player's banked salary.</summary>
public sealed class PiggyBank : Behaviour
{
    public static PiggyBank? instance;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Chooses the bank's figure by the money banked; the figures come with the desk gadgets.</summary>
    public void UpdateChunkiness()
    {
    }
}
