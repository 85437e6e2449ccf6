using Gravemint.Core;
using Gravemint.Platform.Core;

namespace Gravemint.Building;

/// <summary>The gallery's badge in the main menu.</summary>
public sealed class GalleryNotification : SingletonBehaviour<GalleryNotification>
{
    public void ToggleVisible(bool visible) => Node.SetActive(visible);
}
