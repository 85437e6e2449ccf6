using System.Numerics;

namespace Gravemint.Platform.UI;

/// <summary>A push button: <see cref="Clicked"/> fires when a press that began on it is released on it.</summary>
public sealed class Button : UiControl
{
    public event Action? Clicked;

    protected override void OnPointerUp(Vector2 design, bool over)
    {
        if (over && Interactable)
        {
            Clicked?.Invoke();
        }
    }

    public override void KeyboardActivate() => Click();

    /// <summary>Clicks from code (keyboard shortcuts, tests).</summary>
    public void Click()
    {
        if (Interactable)
        {
            Clicked?.Invoke();
        }
    }
}
