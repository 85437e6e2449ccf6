using System.Collections;
using System.Globalization;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Frontend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Routines;
using Gravemint.Platform.Text;

namespace Gravemint.Desk;

/// <summary>
/// The fax machine: counts the day's deaths and spares on its two displays, refuses to send while a
/// document is unmarked, and on confirmation runs the transmission that dissolves the documents towards it
/// and finishes the day.
/// </summary>
public sealed class FaxMachine : DeskItem<FaxMachine>, KeyboardFocusable
{
    /// <summary>Seconds from the start of a transmission to the marker's fade-out, and from there to the end of the day.</summary>
    public const float TransmitSeconds = 2f;
    public const float MarkerFadeSeconds = 1.25f;

    public string ClipSendFax = "";
    public string ClipKilledFate = "";
    public string ClipInteract = "";

    public Node? ParticleMarkerDeath;
    public Node? ParticleMarkerSpare;
    public Node? ParticleMarkerAppear;

    public TextRenderer? TextDeathCounter;
    public TextRenderer? TextSpareCounter;

    public int TimesClicked;
    public bool bIsFaxTransmitting;
    public int DeathCounter;
    public int SpareCounter;

    /// <summary>The fax's text elements, hidden while it lies in a drawer.</summary>
    public readonly List<TextRenderer> TextComponents = new();

    protected override void OnStart()
    {
        base.OnStart();
        if (TextComponents.Count == 0)
        {
            Node.GetAllInChildren(TextComponents);
        }
        ShowCounters();
    }

    /// <summary>A count as the display shows it: two digits at least ("00".."09", then "10" and up).</summary>
    public static string FormatCount(int count) =>
        count is >= 0 and <= 9 ? "0" + count.ToString(CultureInfo.InvariantCulture) : count.ToString(CultureInfo.InvariantCulture);

    private void ShowCounters()
    {
        if (TextDeathCounter is not null)
        {
            TextDeathCounter.Text = FormatCount(DeathCounter);
        }
        if (TextSpareCounter is not null)
        {
            TextSpareCounter.Text = FormatCount(SpareCounter);
        }
    }

    public void NotifyStartDay()
    {
        DeathCounter = 0;
        SpareCounter = 0;
        ShowCounters();
    }

    public void NotifyDeath()
    {
        DeathCounter++;
        ShowCounters();
    }

    public void NotifySpare()
    {
        SpareCounter++;
        ShowCounters();
    }

    public void NotifyEraseDeath()
    {
        DeathCounter--;
        ShowCounters();
    }

    public void NotifyEraseSpare()
    {
        SpareCounter--;
        ShowCounters();
    }

    public void Interact()
    {
        if (bIsFaxTransmitting)
        {
            return;
        }
        TimesClicked++;
        if (PaperworkManager.instance?.AreAllMarked() ?? true)
        {
            FaxConfirm.instance?.ShowComplete();
        }
        else
        {
            FaxConfirm.instance?.ShowIncomplete();
        }
        AudioManager.instance?.PlayOneShotEffect(ClipInteract, 1f);
    }

    public override string GetHoverText()
    {
        string key = PaperworkManager.instance?.AreAllMarked() ?? true
            ? "General.HoverText.DeusFaxMachinaAllMarked"
            : "General.HoverText.DeusFaxMachinaNotAllMarked";
        return DeskText.L(key);
    }

    public void Hover()
    {
    }

    public void Unhover()
    {
    }

    public void StartTransmission(bool endDay)
    {
        if (!Node.ActiveInHierarchy)
        {
            GameContext.Log.Warning("FaxMachine: hidden; the transmission was not started.");
            return;
        }
        StartRoutine(TransmissionRoutine(endDay));
    }

    public IEnumerator TransmissionRoutine(bool endDay)
    {
        if (bIsFaxTransmitting)
        {
            yield return null;
            yield break;
        }
        if (endDay)
        {
            PaperworkManager.instance?.NotifyEndDay();
        }
        bIsFaxTransmitting = true;
        _transmissionEndsDay = endDay;
        HUDManager.instance?.SetHoverText("");
        yield return new WaitSeconds(TransmitSeconds);
        if (MarkerOfDeath.instance is { } marker && marker.Node.ActiveInHierarchy)
        {
            marker.StartRoutine(marker.FadeOutMarker(1.2f));
        }
        yield return new WaitSeconds(MarkerFadeSeconds);
        EndTransmission();
    }

    private bool _transmissionEndsDay;

    private void EndTransmission()
    {
        bIsFaxTransmitting = false;
        if (_transmissionEndsDay)
        {
            _transmissionEndsDay = false;
            DesktopManager.instance?.FinishDay();
        }
        if (MarkerOfDeath.instance is { bIsPickedUp: true } held)
        {
            held.Interact();
        }
    }

    protected override void OnDisabled()
    {
        // The desk was left while the fax was sending: its routine stopped with the desk, so the documents are
        // sent now and the day finished, or the fax would stay busy (and the day unfinished) for good.
        if (bIsFaxTransmitting && !Node.IsDestroyed)
        {
            GameContext.Log.Info("FaxMachine: the desk was left during the transmission; the day is finished at once.");
            EndTransmission();
        }
    }

    protected override void OnDrawerChanged(bool inDrawer)
    {
        foreach (var t in TextComponents)
        {
            t.Visible = !inDrawer;
        }
    }
}
