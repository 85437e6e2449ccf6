using Gravemint.State;

namespace Gravemint.Frontend;

/// <summary>Asks before a new game or a new game plus throws the current run away.</summary>
public sealed class RestartConfirm : ConfirmDialog<RestartConfirm>
{
    public string TextRestartConfirmHasNotFinishedGameKey = "General.RestartConfirm.NotFinished";
    public string TextRestartConfirmHasFinishedGameKey = "General.RestartConfirm.Finished";
    public string TextRestartConfirmNewGamePlusKey = "General.RestartConfirm.NewGamePlus";
    public bool bWasNewGamePlusClicked;

    /// <summary>What yes starts: the main menu's new game (false) or new game plus (true).</summary>
    public static Action<bool>? StartNewGame;

    public void Show(bool newGamePlusClicked)
    {
        bWasNewGamePlusClicked = newGamePlusClicked;
        string key = newGamePlusClicked ? TextRestartConfirmNewGamePlusKey
            : SaveManager.GetCurrentCarryoverPlayerState()?.bHasFinishedGameOnce == true ? TextRestartConfirmHasFinishedGameKey
            : TextRestartConfirmHasNotFinishedGameKey;
        if (TextConfirm is not null)
        {
            TextConfirm.Text = L(key);
        }
        ButtonOk?.Node.SetActive(false);
        ShowDialog();
    }

    protected override void OnYes()
    {
        StartNewGame?.Invoke(bWasNewGamePlusClicked);
        HideDialog(!MarkerHeld);
    }

    protected override void OnNo()
    {
        LockInput();
        HideDialog(!MarkerHeld);
    }
}
