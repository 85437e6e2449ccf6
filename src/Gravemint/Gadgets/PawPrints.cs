using Gravemint.Platform.Core;

namespace Gravemint.Gadgets;

/// <summary>The cat's paw prints across the desk, shown on one day of the story.</summary>
public sealed class PawPrints : Behaviour
{
    public static PawPrints? instance;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public bool bVisible;

    public void TogglePawPrints(bool visible)
    {
        bVisible = visible;
        Node.SetActive(visible);
    }
}
