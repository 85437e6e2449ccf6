/*
 * Offers yes and no when the documents are complete, or a lone OK when they are not. Both forms
 * share one card, so each sets all three buttons. Only OnYes starts the fax; OK is wired to OnNo
 * in the base class and just closes.
 */
using Gravemint.Audio;
using Gravemint.Desk;

namespace Gravemint.Frontend;

/// <summary>Asks before the fax sends the day's documents; with documents unmarked it only says so.</summary>
public sealed class FaxConfirm : ConfirmDialog<FaxConfirm>
{
    /// <summary>True while the complete form (yes and no) is shown.</summary>
    public bool IsComplete { get; private set; }

    public void ShowComplete()
    {
        IsComplete = true;
        if (TextConfirm is not null)
        {
            TextConfirm.Text = L("General.FaxConfirmQuestion");
        }
        ButtonYes?.Node.SetActive(true);
        ButtonNo?.Node.SetActive(true);
        ButtonOk?.Node.SetActive(false);
        ShowDialog();
    }

    public void ShowIncomplete()
    {
        IsComplete = false;
        if (TextConfirm is not null)
        {
            TextConfirm.Text = L("General.FaxConfirmQuestionIncomplete");
        }
        ButtonYes?.Node.SetActive(false);
        ButtonNo?.Node.SetActive(false);
        ButtonOk?.Node.SetActive(true);
        ShowDialog();
    }

    protected override void OnYes()
    {
        // With no fax machine, or one already sending, the card stays open and no second
        // transmission starts.
        if (FaxMachine.instance is not { } fax || fax.bIsFaxTransmitting)
        {
            return;
        }
        LockInput();
        fax.StartTransmission(true);
        AudioManager.instance?.PlayOneShotEffect(fax.ClipSendFax, 1f);
        // The pointer stays hidden while the marker or eraser is held.
        HideDialog(!MarkerHeld);
    }

    protected override void OnNo()
    {
        LockInput();
        HideDialog(!MarkerHeld);
    }
}
