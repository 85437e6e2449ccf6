using Gravemint.Platform.Core;
using Gravemint.Platform.UI;

namespace Gravemint.Frontend;

/// <summary>One panel of the gallery: names it in the tooltip while the pointer is over it.</summary>
public sealed class GalleryElement : Behaviour
{
    public EGalleryPanelType Type;
    public Button? Area;

    private bool _over;

    protected override void OnUpdate()
    {
        bool over = Area?.IsHovered == true;
        if (over == _over)
        {
            return;
        }
        _over = over;
        if (over)
        {
            OnPointerEnter();
        }
        else
        {
            OnPointerExit();
        }
    }

    public void OnPointerEnter() => GalleryScreen.instance?.ShowTooltipFor(Type);

    public void OnPointerExit() => GalleryScreen.instance?.UpdateTooltip("");
}
