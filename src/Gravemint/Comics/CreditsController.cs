/*
 * Runs the credits as a chain of routines. OnStart resets the state and spawns the first profile
 * document; each NotifyCreditsMark files the verdict and starts NextRoutine, which waits and then
 * spawns the next document or calls FinishCredits. FinishCredits settles the achievements and
 * starts ThankYouRoutine, the timed fade and rise that ends with the back button. The spawn index,
 * the two verdict lists and bCreditsDone are the state these steps share, and the scene builder
 * must fill in the text, button, curtain and marker references before OnStart.
 */
using System.Collections;
using System.Numerics;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;

namespace Gravemint.Comics;

/// <summary>
/// The credits: the profile documents of the people who made the game come up on the desk one after another,
/// the player marks each with the marker, and then a thank-you text rises before the way back to the menu.
/// </summary>
public sealed class CreditsController : SingletonBehaviour<CreditsController>
{
    public const string DevelopmentHellAchievement = "achievement_development_hell";
    public const string MuchLoveAchievement = "achievement_much_love";

    public readonly List<Vector3> PaperworkMarkers = new();
    public int DeveloperProfileCount;
    /// <summary>
    /// Index of the next profile to spawn, not of the one on the desk: SpawnCreditsPaperwork raises
    /// it as its last step.
    /// </summary>
    public int DeveloperProfileIndex;
    public Paperwork? CurrentPaperwork;
    public bool bCreditsDone;
    public TextRenderer? TextSpecialThanks;
    public TextRenderer? TextBackToMainMenu;
    public Button? ButtonBackToMainMenu;
    public SpriteRenderer? Curtain;
    public readonly List<NarrativeObject> SparedDevs = new();
    public readonly List<NarrativeObject> DoomedDevs = new();

    /// <summary>Where the thank-you text ends its rise (design pixels, its centre).</summary>
    public float ThanksEndY = 430f;

    /// <summary>Seconds between a document's mark and the next document.</summary>
    public float NextDocumentDelay = 1.4f;

    /// <summary>What the way back does (the default restarts the game into the main menu).</summary>
    public static Action? BackToMainMenu;

    /// <summary>
    /// Without a profile manager this is an empty list, which OnStart treats as credits with no
    /// documents.
    /// </summary>
    private List<NarrativeObject> Profiles => ProfileManager.instance?.DeveloperProfileList ?? new List<NarrativeObject>();

    protected override void OnStart()
    {
        foreach (var text in new[] { TextBackToMainMenu, TextSpecialThanks })
        {
            if (text is not null)
            {
                // Only alpha is cleared here; ThankYouRoutine raises it again through SetAlpha.
                text.Color = Color.White.WithAlpha(0);
            }
        }
        ButtonBackToMainMenu?.Node.SetActive(false);
        DeveloperProfileIndex = 0;
        // The count is taken once, while SpawnCreditsPaperwork reads the list afresh, so the list
        // must not shrink while the credits run.
        DeveloperProfileCount = Profiles.Count;
        if (ButtonBackToMainMenu is not null)
        {
            ButtonBackToMainMenu.Clicked += OnBackClicked;
        }
        Engine.Backends.Input.SetCursorVisible(true);
        // With no documents there would be no mark to move things on, so the sequence goes
        // directly to its end.
        if (DeveloperProfileCount == 0)
        {
            GameContext.Log.Warning("Credits: no authors' documents (ProfileManager.DeveloperProfilesReference); straight to the thanks");
            FinishCredits();
            return;
        }
        SpawnCreditsPaperwork();
        MarkerOfDeath.instance?.MarkerAppear();
    }

    protected override void OnUpdate()
    {
        if (bCreditsDone && Engine.Input.GetKeyDown(Key.Escape))
        {
            OnBackClicked();
        }
    }

    public void SpawnCreditsPaperwork()
    {
        var template = PaperworkManager.instance?.PaperworkTemplate;
        var desk = GrimDesk.instance;
        // Nothing is spawned and the index stays where it is when the template or desk is missing
        // or the profiles have run out.
        if (template is null || desk is null || DeveloperProfileIndex >= DeveloperProfileCount)
        {
            return;
        }
        var profile = Profiles[DeveloperProfileIndex];
        var node = template.Instantiate(Node.Scene!, Node);
        var paperwork = node.GetBehaviour<Paperwork>() ?? node.AddBehaviour<Paperwork>();
        // Set before InitFromProfile, so the document is already known as a credits one while it
        // initialises.
        paperwork.bIsCreditsProfile = true;
        var spawn = desk.PaperWorkSpawnMarker?.WorldPosition ?? Vector3.Zero;
        paperwork.InitFromProfile(profile, spawn, 0f, false, DeveloperProfileIndex, false);
        if (PaperworkMarkers.Count > 0)
        {
            // Markers are reused in turn: with three of them, the fourth profile (index 3) lands
            // on the first again. Only x and y are replaced; z stays as initialisation left it.
            var at = PaperworkMarkers[DeveloperProfileIndex % PaperworkMarkers.Count];
            var p = node.LocalPosition;
            node.LocalPosition = new Vector3(at.X, at.Y, p.Z);
        }
        paperwork.FocusPaperwork();
        CurrentPaperwork = paperwork;
        DeveloperProfileIndex++;
    }

    public void AddDoomedDev(NarrativeObject profile) => DoomedDevs.Add(profile);

    public void AddSparedDev(NarrativeObject profile) => SparedDevs.Add(profile);

    /// <summary>A credits document was marked: counted, and the next one follows once it has faded.</summary>
    public void NotifyCreditsMark(NarrativeObject profile, bool die)
    {
        if (die)
        {
            AddDoomedDev(profile);
        }
        else
        {
            AddSparedDev(profile);
        }
        // Each call starts a routine of its own, so the method must be called once per document; a
        // second call would count the profile twice and bring up an extra document.
        StartRoutine(NextRoutine());
    }

    private IEnumerator NextRoutine()
    {
        float t = 0f;
        while (t < NextDocumentDelay)
        {
            t += Engine.Time.DeltaTime;
            yield return null;
        }
        // After the last of three profiles the index is 3 and equals the count, which leads to the
        // finish.
        if (DeveloperProfileIndex < DeveloperProfileCount)
        {
            SpawnCreditsPaperwork();
        }
        else
        {
            FinishCredits();
        }
    }

    private void FinishCredits()
    {
        // Keeps the achievements and the thank-you sequence from running twice.
        if (bCreditsDone)
        {
            return;
        }
        int shown = DeveloperProfileCount;
        // An achievement needs the same verdict on all profiles; mixed marks earn neither. The
        // test for shown > 0 matters because with no profiles both lists would match the count of
        // zero.
        if (shown > 0 && DoomedDevs.Count == shown)
        {
            Online.AchievementManager.instance?.UnlockAchievement(DevelopmentHellAchievement);
        }
        else if (shown > 0 && SparedDevs.Count == shown)
        {
            Online.AchievementManager.instance?.UnlockAchievement(MuchLoveAchievement);
        }
        // Set before the thanks begin, so Escape leads back from here on, not only after the
        // animation.
        bCreditsDone = true;
        CurrentPaperwork = null;
        MarkerOfDeath.instance?.MarkerDisappear();
        StartRoutine(ThankYouRoutine());
    }

    private IEnumerator ThankYouRoutine()
    {
        var thanks = TextSpecialThanks;
        thanks?.Node.SetActive(true);
        // The sequence takes 6 s of waiting, 3.5 s of fading in text and curtain, 24 s of rising
        // and 0.6 s for the back label, about 34 s in all. Without a thanks text the rise is left
        // out.
        yield return Wait(6f);
        for (float t = 0; t < 3.5f; t += Engine.Time.DeltaTime)
        {
            SetAlpha(thanks, t / 3.5f);
            SetCurtain(t / 3.5f);
            yield return null;
        }
        // The loop ends on the first frame past its time without drawing the final value, so it is
        // set explicitly here.
        SetAlpha(thanks, 1f);
        SetCurtain(1f);
        if (thanks is not null)
        {
            var from = thanks.Node.LocalPosition;
            var to = new Vector3(from.X, ThanksEndY, from.Z);
            for (float t = 0; t < 24f; t += Engine.Time.DeltaTime)
            {
                thanks.Node.LocalPosition = Vector3.Lerp(from, to, Math.Clamp(t / 24f, 0f, 1f));
                yield return null;
            }
            thanks.Node.LocalPosition = to;
        }
        for (float t = 0; t < 0.6f; t += Engine.Time.DeltaTime)
        {
            SetAlpha(TextBackToMainMenu, t / 0.6f);
            yield return null;
        }
        SetAlpha(TextBackToMainMenu, 1f);
        // Undoes the SetActive(false) of OnStart.
        ButtonBackToMainMenu?.Node.SetActive(true);
    }

    private IEnumerator Wait(float seconds)
    {
        for (float t = 0; t < seconds; t += Engine.Time.DeltaTime)
        {
            yield return null;
        }
    }

    private static void SetAlpha(TextRenderer? text, float a)
    {
        if (text is not null)
        {
            // The clamp keeps the product within a byte; the cast cuts off the fraction, so 0.5
            // gives 127.
            text.Color = text.Color.WithAlpha((byte)(255 * Math.Clamp(a, 0f, 1f)));
        }
    }

    private void SetCurtain(float a)
    {
        if (Curtain is not null)
        {
            // Full strength is 225 of 255, about 88 percent, so the desk still shows faintly
            // through the curtain.
            Curtain.Tint = Curtain.Tint.WithAlpha((byte)(225 * Math.Clamp(a, 0f, 1f)));
        }
    }

    public void OnBackClicked()
    {
        if (!bCreditsDone)
        {
            return;
        }
        // The delegate is static and outlives this scene; when set, it replaces the restart
        // completely.
        if (BackToMainMenu is { } back)
        {
            back();
        }
        else
        {
            GameManager.instance?.RestartGame(false);
        }
    }
}
