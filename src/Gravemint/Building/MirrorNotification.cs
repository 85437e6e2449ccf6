using Gravemint.Core;
using Gravemint.Platform.Core;

namespace Gravemint.Building;

/// <summary>The mirror's comment icon, shown while a mirror dialogue is pending.</summary>
public sealed class MirrorNotification : SingletonBehaviour<MirrorNotification>
{
    public void ToggleVisible(bool visible) => Node.SetActive(visible);
}
