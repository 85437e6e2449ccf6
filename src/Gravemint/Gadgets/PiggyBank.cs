using Gravemint.Core;
using Gravemint.Platform.Core;

namespace Gravemint.Gadgets;

/// <summary>The piggy bank that keeps the player's banked salary.</summary>
public sealed class PiggyBank : SingletonBehaviour<PiggyBank>
{
    /// <summary>Chooses the bank's figure by the money banked; the figures come with the desk gadgets.</summary>
    public void UpdateChunkiness()
    {
    }
}
