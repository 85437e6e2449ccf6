using Gravemint.Building;

namespace Gravemint.Frontend;

/// <summary>Asks before a floor's end-of-day button ends the day.</summary>
public sealed class EndDayConfirm : ConfirmDialog<EndDayConfirm>
{
    /// <summary>The question's text key, fixed by the scene.</summary>
    public string Question = "";

    public void Show()
    {
        if (TextConfirm is not null)
        {
            TextConfirm.Text = L(Question);
        }
        ButtonOk?.Node.SetActive(false);
        ShowDialog();
    }

    protected override void OnYes()
    {
        ElevatorManager.instance?.SwitchScene(EScene.Elevator, true);
        HideDialog(!MarkerHeld);
    }

    protected override void OnNo()
    {
        LockInput();
        HideDialog(!MarkerHeld);
    }
}
