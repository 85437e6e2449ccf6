using System.Numerics;
using Gravemint.Comics;
using Gravemint.Core;
using Gravemint.Online;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;
using Gravemint.State;

namespace Gravemint.Frontend;

/// <summary>
/// The gallery opened from the main menu: the fifteen ending panels, each showing its picture once the player
/// has reached it (here or, online, anywhere) and a sealed placeholder before; hovering a panel names it; under
/// each, the share of all players who reached it when the community figures are known.
/// </summary>
public sealed class GalleryScreen : SingletonBehaviour<GalleryScreen>
{
    public const string Layer = "Gallery";

    public Button? ButtonBack;
    public Button? ButtonAchievements;
    public readonly Dictionary<EGalleryPanelType, SpriteRenderer> Images = new();
    public readonly Dictionary<EGalleryPanelType, string> Sprites = new();
    public string SpriteUnknown = "gallery/gallery-unknown";
    public TextRenderer? TextTooltip;
    public readonly List<GalleryPercentageIndicator> PercentageIndicators = new();

    public bool bIsShown { get; private set; }

    /// <summary>Opens the platform's achievements list (set by the achievements screen); without one the button is hidden.</summary>
    public static Action? OpenAchievements;

    public static readonly (EGalleryPanelType Type, string Key)[] Tooltips =
    {
        (EGalleryPanelType.PeaceHigh, "General.Gallery.HighPeace"),
        (EGalleryPanelType.ProsperityHigh, "General.Gallery.HighProsperity"),
        (EGalleryPanelType.EcologyHigh, "General.Gallery.HighEcology"),
        (EGalleryPanelType.HealthHigh, "General.Gallery.HighHealth"),
        (EGalleryPanelType.PeaceLow, "General.Gallery.LowPeace"),
        (EGalleryPanelType.ProsperityLow, "General.Gallery.LowProsperity"),
        (EGalleryPanelType.EcologyLow, "General.Gallery.LowEcology"),
        (EGalleryPanelType.HealthLow, "General.Gallery.LowHealth"),
        (EGalleryPanelType.ChaosLow, "General.Gallery.Utopian"),
        (EGalleryPanelType.ChaosMid, "General.Gallery.Balanced"),
        (EGalleryPanelType.ChaosHigh, "General.Gallery.Chaos"),
        (EGalleryPanelType.PersonalPet, "General.Gallery.FatesPet"),
        (EGalleryPanelType.PersonalFired, "General.Gallery.Fired"),
        (EGalleryPanelType.PersonalTakeover, "General.Gallery.Takeover"),
        (EGalleryPanelType.PersonalMurder, "General.Gallery.Usurper"),
    };

    protected override void OnStart()
    {
        if (ButtonBack is not null)
        {
            ButtonBack.Clicked += OnBackClicked;
        }
        if (ButtonAchievements is not null)
        {
            ButtonAchievements.Clicked += OnAchievementsClicked;
        }
        PercentageIndicators.Clear();
        Node.GetAllInChildren(PercentageIndicators);
        if (StatsServiceController.instance is { } stats)
        {
            stats.Updated += OnStatsUpdated;
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (StatsServiceController.instance is { } stats)
        {
            stats.Updated -= OnStatsUpdated;
        }
    }

    private void OnStatsUpdated()
    {
        if (bIsShown)
        {
            Refresh();
        }
    }

    /// <summary>Opens the gallery from the menu, making it the first time.</summary>
    public static void Open()
    {
        if (instance is null && IntroController.instance?.Node.Engine is { } engine)
        {
            GalleryScreenBuilder.Build(engine.Scenes.Active);
        }
        instance?.Show();
    }

    public static bool IsUnlocked(EGalleryPanelType type)
    {
        if (StatsServiceController.instance?.GetPanelStatusByType(type) == true)
        {
            return true;
        }
        return SaveManager.GetCurrentCarryoverPlayerState() is { } carry && EndingComposer.IsSeen(carry, type);
    }

    public void Show()
    {
        if (Node.Engine?.Scenes.ActiveSceneName == EndComicScene.Name)
        {
            Engine.Time.TimeScale = 0f;
        }
        SaveManager.GetCurrentCarryoverPlayerState()?.SetHasGalleryNotification(false);
        Refresh();
        UpdateTooltip("");
        ButtonAchievements?.Node.SetActive(OpenAchievements is not null);
        Node.SetActive(true);
        bIsShown = true;
    }

    private void Refresh()
    {
        foreach (var (type, image) in Images)
        {
            string picture = IsUnlocked(type) ? Sprites.GetValueOrDefault(type, SpriteUnknown) : SpriteUnknown;
            image.Sprite = GameContext.SpriteLookup(picture) ?? image.Sprite;
            image.Tint = IsUnlocked(type) ? Color.White : new Color(200, 190, 215);
        }
        foreach (var indicator in PercentageIndicators)
        {
            indicator.UpdatePercentage();
        }
    }

    public void Hide()
    {
        Node.SetActive(false);
        bIsShown = false;
        IntroController.instance?.Show(true);
    }

    public void OnBackClicked() => Hide();

    public void OnAchievementsClicked()
    {
        if (OpenAchievements is not { } open)
        {
            return;
        }
        // The list takes the gallery's place; its Back returns to the menu.
        Node.SetActive(false);
        bIsShown = false;
        open();
    }

    public void UpdateTooltip(string text)
    {
        if (TextTooltip is not null && TextTooltip.Text != text)
        {
            TextTooltip.Text = text;
        }
    }

    /// <summary>The tooltip of a panel: its own name once reached, else "not seen yet"; MAX clears it.</summary>
    public void ShowTooltipFor(EGalleryPanelType type)
    {
        if (type is < 0 or >= EGalleryPanelType.MAX)
        {
            UpdateTooltip("");
            return;
        }
        string key = IsUnlocked(type) ? Tooltips.First(t => t.Type == type).Key : "General.Gallery.Locked";
        UpdateTooltip(ComicScene.Localized(key, key));
    }
}
