using Gravemint.Platform.Core;

namespace Gravemint.Building;

/// <summary>The gallery's badge in the main menu.</summary>
public sealed class GalleryNotification : Behaviour
{
    public static GalleryNotification? instance;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void ToggleVisible(bool visible) => Node.SetActive(visible);
}
