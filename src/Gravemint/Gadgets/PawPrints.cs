using Gravemint.Core;
using Gravemint.Platform.Core;

namespace Gravemint.Gadgets;

/// <summary>The cat's paw prints across the desk, shown on one day of the story.</summary>
public sealed class PawPrints : SingletonBehaviour<PawPrints>
{
    public bool bVisible;

    public void TogglePawPrints(bool visible)
    {
        bVisible = visible;
        Node.SetActive(visible);
    }
}
