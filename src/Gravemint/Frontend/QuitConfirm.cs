using Gravemint.State;

namespace Gravemint.Frontend;

/// <summary>
/// Asks before quitting while the last save failed: what was not written would be lost. Quitting first tries the
/// save once more; the question comes only when that fails too. "Quit anyway" quits, "Keep playing" (or Escape)
/// stays. Used by the main menu's Quit button and by the window's close button.
/// </summary>
public sealed class QuitConfirm : ConfirmDialog<QuitConfirm>
{
    public string TextQuitConfirmSaveFailedKey = "General.QuitConfirm.SaveFailed";

    private Action? _quit;

    /// <summary>Builds the card on the notices' layer, over every scene and the main menu.</summary>
    public static QuitConfirm Create(Platform.Core.Node parent)
    {
        var confirm = parent.CreateChild("QuitConfirm").AddBehaviour<QuitConfirm>();
        confirm.BuildCard(Comics.ComicScene.Localized("General.QuitConfirm.Quit", "Quit anyway"),
            Comics.ComicScene.Localized("General.QuitConfirm.Stay", "Keep playing"),
            Comics.ComicScene.Localized("General.Ok", "OK"), SaveNotice.Layer, modal: true);
        confirm.LocalizeCaptions("General.QuitConfirm.Quit", "General.QuitConfirm.Stay");
        confirm.Node.SetActive(false);
        return confirm;
    }

    /// <summary>
    /// Before quitting: a dirty save is written once more; if the save still fails, the question is shown and true
    /// returned (the caller does not quit; "Quit anyway" calls <paramref name="quit"/>). False: quit now.
    /// </summary>
    public static bool AskBeforeQuit(Action quit)
    {
        if (SaveManager.instance is not { } save)
        {
            return false;
        }
        if (instance?.IsVisible() == true)
        {
            // Asked already (a second click on the window's close button): that answers it.
            return false;
        }
        // A save handed to the writer earlier may still fail: its outcome is waited for before answering.
        save.WaitForWriter();
        if (save.bSaveNextFrame && save.ReadProblem is null)
        {
            save.ForceSave(true);
        }
        if (save.WriteProblem is not { } problem || instance is not { } confirm)
        {
            return false;
        }
        confirm.Show(problem, quit);
        return true;
    }

    public void Show(string problem, Action quit)
    {
        _quit = quit;
        if (TextConfirm is not null)
        {
            TextConfirm.Text = Comics.ComicScene.Localized(TextQuitConfirmSaveFailedKey,
                    "The last save failed ({0}). Quit anyway? What was not saved will be lost.")
                .Replace("{0}", SaveNotice.ShortReason(problem), StringComparison.Ordinal);
        }
        ButtonOk?.Node.SetActive(false);
        ShowDialog();
        if (Node.Engine is { } engine)
        {
            SaveNotice.KeepInFront(engine);
        }
    }

    protected override void OnYes()
    {
        HideDialog(!MarkerHeld);
        var quit = _quit;
        _quit = null;
        quit?.Invoke();
    }

    protected override void OnNo()
    {
        LockInput();
        _quit = null;
        HideDialog(!MarkerHeld);
    }

    /// <summary>Escape answers "Keep playing".</summary>
    public void Dismiss() => OnNo();
}
