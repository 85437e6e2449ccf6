using System.Numerics;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Frontend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.State;

namespace Gravemint.Comics;

/// <summary>
/// The ending comic's page. On its first frame it completes its one line with the four panels the world earned
/// (<see cref="EndingComposer"/>), writes the epilogues under them, records the panels seen for the gallery,
/// reports them once per run, starts the ending music of the world's band and then becomes the current page,
/// which scrolls by itself to the end.
/// </summary>
public sealed class ComicPageEnd : SingletonBehaviour<ComicPageEnd>
{
    public const string GoodestEndingAchievement = "achievement_goodest_ending";

    public ComicPage? Page;
    public Node? PanelParent;

    /// <summary>Panel templates by their scene-settings name ("PanelEcologyGood" ...).</summary>
    public readonly Dictionary<string, SceneSettings> PanelTemplates = new(StringComparer.Ordinal);

    /// <summary>Where panel k goes, local to <see cref="PanelParent"/>.</summary>
    public readonly Vector3[] PanelMarkerList = new Vector3[4];

    /// <summary>TextEpilogueOne to TextEpilogueFour.</summary>
    public readonly TextRenderer?[] TextEpilogues = new TextRenderer?[4];

    /// <summary>Localisation keys of the epilogues by their scene-settings name ("EpilogueTextEcologyGood" ...).</summary>
    public readonly Dictionary<string, string> EpilogueKeys = new(StringComparer.Ordinal);

    /// <summary>Music clips by their scene-settings name ("EndClipGoodChaosGoodTakeover" ...).</summary>
    public readonly Dictionary<string, string> EndClips = new(StringComparer.Ordinal);

    public Vector2 MaskSize = new(16, 10);
    public Sprite? Frame;

    /// <summary>Heads and bodies the personal panels choose from, by the looks' names.</summary>
    public readonly List<(string Name, string Picture)> Heads = new();
    public readonly List<(string Name, string Picture)> Bodies = new();

    public ComicArrowButton? ForwardArrow;
    public ComicArrowButton? BackwardArrow;

    public EndingComposition? Composition { get; private set; }

    /// <summary>Panels seen for the first time in this ending.</summary>
    public readonly List<EGalleryPanelType> NewlySeen = new();

    /// <summary>Where newly seen panels go to the community statistics (wired by the boot).</summary>
    public static Action<IReadOnlyList<EGalleryPanelType>>? CloudUnlockedGalleryItems;

    /// <summary>The analytics' game-over event: the newly seen panels and the world's average (wired by the boot).</summary>
    public static Action<IReadOnlyList<EGalleryPanelType>, int>? GameOverReported;

    private readonly List<ComicPanel> _placed = new();

    protected override void OnStart()
    {
        var player = SaveManager.GetCurrentPlayerState();
        var carry = SaveManager.GetCurrentCarryoverPlayerState();
        var db = GameContext.Database;
        var manager = ComicManager.instance;
        if (Page is null || db is null || player is null || carry is null)
        {
            GameContext.Log.Error("The ending comic has no page, world or save to compose from");
            return;
        }
        Page.PanelLineList.Clear();
        var line = new PanelLine();
        Page.PanelLineList.Add(line);
        int utopian = GameManager.instance?.ChaosThresholds[(int)EChaosThreshold.Utopian] ?? EndingComposer.Utopian;
        var state = EndingState.FromWorld(db, player);
        var ending = EndingComposer.Compose(state, utopian);
        Composition = ending;
        if (ending.bErrorEnding)
        {
            GameContext.Log.Error("Extreme shitstorm explosion ending comic");
        }
        for (int k = 0; k < 4; k++)
        {
            if (ending.Panels[k] is not { } panel)
            {
                continue;
            }
            var placed = Place(panel, k, state.AnyEvilTrigger);
            if (placed is not null)
            {
                line.PanelList.Add(placed);
            }
            if (TextEpilogues[k] is { } text)
            {
                text.Text = panel.FixedText ?? (panel.Epilogue is { } e ? Localized(EpilogueKeys.GetValueOrDefault(e, "General.Epilogue." + e.Replace("EpilogueText", ""))) : "");
            }
        }
        if (ending.bUtopianSecondPanel)
        {
            Online.AchievementManager.instance?.UnlockAchievement(GoodestEndingAchievement);
        }
        NewlySeen.Clear();
        NewlySeen.AddRange(EndingComposer.Unlock(carry, ending));
        if (NewlySeen.Count > 0)
        {
            carry.SetHasGalleryNotification(true);
        }
        if (!player.bSentGalleryUpdate)
        {
            CloudUnlockedGalleryItems?.Invoke(NewlySeen);
            player.bSentGalleryUpdate = true;
            GameOverReported?.Invoke(NewlySeen, ending.Average);
            GameContext.Log.Info("Ending reported: " + (NewlySeen.Count == 0 ? "no new panels" : string.Join(", ", NewlySeen)) + ", average " + ending.Average);
        }
        SaveManager.instance?.MarkSavegameDirty();
        string clip = EndClips.GetValueOrDefault(ending.MusicSetting, ending.MusicSetting);
        AudioManager.instance?.SwitchMusic(clip, clip, loop: false, inheritTimestamp: false);
        GameContext.Log.Info($"Ending: {string.Join(", ", ending.Panels.Select(p => p?.Template ?? "-"))}; music {clip}");

        ComicManager.EndingPage = Page;
        manager?.SetCurrentComicPage(Page);
        Page.AssignLines();
        BackwardArrow?.Node.SetActive(false);
        ForwardArrow?.Node.SetActive(false);
    }

    protected override void OnUpdate()
    {
        // The ending plays through by itself; the way on appears only at its end.
        if (ForwardArrow is { } arrow && ComicManager.instance is { } manager)
        {
            bool show = manager.bEndOfLineReached;
            if (arrow.Node.ActiveSelf != show)
            {
                arrow.Node.SetActive(show);
            }
        }
    }

    private ComicPanel? Place(EndingPanel panel, int k, bool anyEvilTrigger)
    {
        if (PanelParent is null || !PanelTemplates.TryGetValue(panel.Template, out var data))
        {
            GameContext.Log.Error("Ending comic: no panel template " + panel.Template);
            return null;
        }
        var placed = ComicScene.BuildPanel(PanelParent, data, PanelMarkerList[k], MaskSize, Frame);
        placed.Node.Name = panel.Template;
        _placed.Add(placed);
        if (panel.RenderLayer is { } layer)
        {
            var renderers = new List<Renderable>();
            placed.Node.GetAllInChildren(renderers);
            foreach (var r in renderers)
            {
                r.SortingLayer = layer;
            }
        }
        if (placed.Node.GetBehaviour<ComicPanelEndPersonal>() is { } personal)
        {
            personal.bAnyEvilTrigger = anyEvilTrigger;
            personal.Heads.AddRange(Heads);
            personal.Bodies.AddRange(Bodies);
        }
        return placed;
    }

    private static string Localized(string key) => ComicScene.Localized(key, key);
}
