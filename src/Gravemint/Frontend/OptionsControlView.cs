using Gravemint.Platform.Core;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;

namespace Gravemint.Frontend;

/// <summary>
/// Shows one control of the options screen as it stands: a toggle's check mark, a dropdown's chosen entry;
/// and tells the options when the player lets go of a volume slider (which plays the test clip).
/// </summary>
public sealed class OptionsControlView : Behaviour
{
    public UiControl? Control;
    public Node? Check;
    public TextRenderer? Face;
    private bool _wasPressed;

    protected override void OnUpdate()
    {
        switch (Control)
        {
            case Toggle toggle when Check is not null:
                if (Check.ActiveSelf != toggle.IsOn)
                {
                    Check.SetActive(toggle.IsOn);
                }
                break;
            case DropdownList list when Face is not null:
                string text = list.SelectedText ?? "";
                if (Face.Text != text)
                {
                    Face.Text = text;
                }
                Face.Language = list.SelectedLanguage;
                break;
            case Slider slider:
                if (_wasPressed && !slider.IsPressed)
                {
                    OptionsManager.instance?.OnSliderReleased(slider);
                }
                _wasPressed = slider.IsPressed;
                break;
        }
    }
}
