using System.Globalization;
using System.Numerics;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;

namespace Gravemint.Frontend;

/// <summary>
/// The heads-up display over the game's scenes: the hover line naming what the pointer is over, the money,
/// the settings button, the lore toggle and, in developer mode, the developer panel's button.
/// </summary>
public sealed class HUDManager : ManagerBase<HUDManager>
{
    public const string AffordableColor = "#30E5FF";
    public const string UnaffordableColor = "#B0252A";

    public TextRenderer? TextHover;

    /// <summary>The room on the hover ribbon (1280x72): one line, shrunk, then two.</summary>
    public static readonly TextBox HoverBox = new("hud.hover", 1120, 66, 18, 1);
    public TextRenderer? TextHoverShop;
    public SpriteRenderer? HoverRibbon;

    /// <summary>The solid plate under the hover line in high contrast.</summary>
    public SpriteRenderer? HoverPlate;
    public TextRenderer? TextMoney;
    public SpriteRenderer? IconMoney;
    public SpriteRenderer? MoneyFrame;
    public Node? PanelHUD;
    public Button? ButtonToggleDebugPanel;
    public Button? ButtonToggleSettings;
    public Toggle? ToggleLore;
    public SpriteRenderer? LoreLook;
    public Sprite? LoreOff, LoreOn;

    /// <summary>Opens or closes the in-game menu (the main menu doubles as it).</summary>
    public static Action? OpenMenu;

    /// <summary>The money shown; refreshed from the run's money.</summary>
    public int ShownMoney;

    /// <summary>The scene where the hover line is the shop's (item descriptions).</summary>
    public Func<bool> IsShopScene = static () => false;

    public override void InitManager()
    {
        base.InitManager();
        ToggleHUD(false);
        ToggleLore?.Node.SetActive(false);
        // Over every scene, outside the panel that scenes hide: a save that fails, and the question before quitting then.
        if (SaveNotice.instance is null)
        {
            SaveNotice.Create(Node);
        }
        if (QuitConfirm.instance is null)
        {
            QuitConfirm.Create(Node);
        }
    }

    /// <summary>Builds the display in design pixels under this manager's node (the hover line, the money, the buttons).</summary>
    public void Build(bool withLoreToggle = true)
    {
        if (PanelHUD is not null)
        {
            return;
        }
        PanelHUD = Node.CreateChild("PanelHUD");
        var ribbon = ScreenParts.Child(PanelHUD, "HoverRibbon", new Vector2(960, 1036));
        HoverRibbon = ScreenParts.Picture(ribbon, "hud/hover-ribbon", new Vector2(1280, 72), 0, new Color(30, 24, 36, 220));
        HoverRibbon.Visible = false;
        // High contrast: an opaque plate under the line instead of the ribbon's see-through middle.
        var plate = ScreenParts.Child(PanelHUD, "HoverPlate", new Vector2(960, 1034));
        HoverPlate = ScreenParts.Picture(plate, "", new Vector2(10, 10), 0, Color.Black);
        HoverPlate.Visible = false;
        var hover = ScreenParts.Child(PanelHUD, "TextHover", new Vector2(960, 1034));
        TextHover = ScreenParts.Text(hover, "", 26, ScreenParts.Bone, 1120, 1);
        TextHover.FollowsTextSize = true;
        TextHover.Box = HoverBox;
        var shop = ScreenParts.Child(PanelHUD, "TextHoverShop", new Vector2(960, 980));
        TextHoverShop = ScreenParts.Text(shop, "", 26, ScreenParts.Bone, 1200, 1);
        TextHoverShop.FollowsTextSize = true;
        TextHoverShop.Box = new TextBox("hud.hover_shop", 1200, 60, 18, 1);

        // Wide enough for the shop's purchase preview ("2500 - 700 = 1800"), which starts after the coin.
        var money = ScreenParts.Child(PanelHUD, "Money", new Vector2(300, 68));
        MoneyFrame = ScreenParts.Picture(money, "hud/money-frame", new Vector2(560, 96), 0, new Color(30, 24, 36, 220));
        var icon = ScreenParts.Child(money, "Icon", new Vector2(-230, 0));
        IconMoney = ScreenParts.Picture(icon, "hud/money-icon", new Vector2(60, 60), 1, new Color(220, 180, 60));
        var amount = ScreenParts.Child(money, "Amount", new Vector2(-170, 0));
        TextMoney = ScreenParts.Text(amount, "0", 34, ScreenParts.Bone, 0, 1);
        TextMoney.FollowsTextSize = true;
        TextMoney.Alignment = TextAlignment.Left;
        TextMoney.Pivot = new Vector2(0f, 0.5f);
        ToggleMoney(false);

        var settings = ScreenParts.Child(PanelHUD, "ButtonSettings", new Vector2(1856, 56));
        var settingsLook = ScreenParts.Picture(settings, "hud/button-settings", new Vector2(88, 88), 0, new Color(90, 80, 110));
        ButtonToggleSettings = settings.AddBehaviour<Button>();
        ButtonToggleSettings.Size = new Vector2(88, 88);
        ButtonToggleSettings.Clicked += OnSettingsClicked;
        var hoverLook = GameContext.SpriteLookup("hud/button-settings-hover");
        var normalLook = settingsLook.Sprite;
        settings.AddBehaviour(new HoverSwap(ButtonToggleSettings, settingsLook, normalLook, hoverLook));

        if (withLoreToggle)
        {
            var lore = ScreenParts.Child(PanelHUD, "ToggleLore", new Vector2(1756, 56));
            LoreOff = GameContext.SpriteLookup("hud/toggle-lore-off");
            LoreOn = GameContext.SpriteLookup("hud/toggle-lore-on");
            LoreLook = ScreenParts.Picture(lore, "hud/toggle-lore-off", new Vector2(88, 88), 0, new Color(90, 110, 80));
            ToggleLore = lore.AddBehaviour<Toggle>();
            ToggleLore.Size = new Vector2(88, 88);
            ToggleLore.ValueChanged += OnLoreToggleChanged;
            // Hidden like at the manager's start; every scene switch puts it away again.
            lore.SetActive(false);
        }

        var debug = ScreenParts.Child(PanelHUD, "ButtonDebug", new Vector2(1664, 56));
        ScreenParts.Picture(debug, "hud/button-debug", new Vector2(72, 72), 0, new Color(120, 60, 60));
        ButtonToggleDebugPanel = debug.AddBehaviour<Button>();
        ButtonToggleDebugPanel.Size = new Vector2(72, 72);
        ButtonToggleDebugPanel.Clicked += () => DebugPanelHUD.instance?.Toggle();
        debug.SetActive(GameManager.instance?.bDebugMode == true || Node.Engine?.DebugMode == true);

        // The money figure floats over every scene, the office's salary too, so it hangs from the manager itself.
        if (Building.MoneyNotification.instance is null)
        {
            Building.MoneyNotification.Create(Node, new Vector2(250, 170));
        }
    }

    public void ToggleHUD(bool isVisible)
    {
        ButtonToggleDebugPanel?.Node.SetActive(GameManager.instance?.bDebugMode == true || Node.Engine?.DebugMode == true);
        PanelHUD?.SetActive(isVisible);
    }

    public void ToggleHUDManager(bool isVisible) => Node.SetActive(isVisible);

    public void ToggleMoney(bool val)
    {
        if (TextMoney is not null)
        {
            TextMoney.Visible = val;
        }
        if (IconMoney is not null)
        {
            IconMoney.Visible = val;
        }
        if (MoneyFrame is not null)
        {
            MoneyFrame.Visible = val;
        }
    }

    private static int Money => GameContext.Database?.GetInt(GlobalVars.Money) ?? 0;

    public void UpdateMoney()
    {
        ShownMoney = Money;
        if (TextMoney is not null)
        {
            TextMoney.Text = ShownMoney.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The purchase preview: money - price = rest, the rest coloured by whether it can be afforded.</summary>
    public static string MoneyShopText(int money, int price)
    {
        int rest = money - price;
        var inv = CultureInfo.InvariantCulture;
        return money.ToString(inv) + " - " + price.ToString(inv) + (rest < 0 ? " = <color=" + UnaffordableColor + ">" : " = <color=" + AffordableColor + ">")
            + rest.ToString(inv) + "</color>";
    }

    public void UpdateMoneyShop(int price)
    {
        if (TextMoney is not null)
        {
            TextMoney.Text = MoneyShopText(Money, price);
        }
    }

    /// <summary>The text on the hover line now (the shop's line in the shop).</summary>
    public string HoverText => (IsShopScene() ? TextHoverShop?.Text : TextHover?.Text) ?? _hover;

    private string _hover = "";

    public void SetHoverText(string text)
    {
        if (FaxMachine.instance?.bIsFaxTransmitting == true && !IsShopScene())
        {
            text = "";
        }
        _hover = text;
        if (IsShopScene())
        {
            SetLine(TextHoverShop, text);
            SetLine(TextHover, "");
        }
        else
        {
            SetLine(TextHover, text);
            SetLine(TextHoverShop, "");
        }
        LayoutHoverLine();
    }

    /// <summary>Lowest the hover line's text may reach, design pixels (a long line at large text grows upwards).</summary>
    public const float HoverBottom = 1072f;

    /// <summary>
    /// Fits the ribbon to the hover line: as wide as the text needs and, when a long line wraps at a large text
    /// size, as high, the text kept above the bottom of the screen. In high contrast the line is white on black.
    /// </summary>
    public void LayoutHoverLine()
    {
        bool contrast = AccessibilityManager.HighContrast;
        if (TextHover is not null)
        {
            TextHover.Color = contrast ? Color.White : ScreenParts.Bone;
            // At a larger text size the line's box is as much taller: a long line wraps rather than shrinks, and
            // the ribbon grows with it.
            TextHover.Box = HoverBox with { Height = HoverBox.Height * TextHover.TextScale };
        }
        if (TextHoverShop is not null)
        {
            TextHoverShop.Color = contrast ? Color.White : ScreenParts.Bone;
        }
        if (HoverRibbon is null || TextHover is null)
        {
            return;
        }
        bool shown = !IsShopScene() && TextHover.Text.Length > 0;
        HoverRibbon.Visible = shown;
        if (HoverPlate is not null)
        {
            HoverPlate.Visible = shown && contrast;
        }
        if (!shown)
        {
            return;
        }
        var layout = TextHover.Layout;
        // The ribbon hugs the text so it covers as little of the desk as it can.
        float width = Math.Clamp(layout.Width + 280f, 420f, 1400f);
        var (ribbonCentre, height) = Ribbon(layout.Height);
        float centre = Math.Min(1034f, HoverBottom - layout.Height / 2f);
        TextHover.Node.LocalPosition = new Vector3(960, centre, 0);
        HoverRibbon.Node.Parent!.LocalPosition = new Vector3(960, ribbonCentre, 0);
        HoverRibbon.Node.LocalScale = new Vector2(width / 1280f, height / 72f);
        if (HoverPlate is not null)
        {
            HoverPlate.Node.Parent!.LocalPosition = new Vector3(960, centre, 0);
            HoverPlate.SolidSize = new Vector2(layout.Width + 40f, layout.Height + 12f);
        }
    }

    /// <summary>The ribbon's middle and height (design pixels) under a hover text this high: kept on the screen.</summary>
    private static (float Centre, float Height) Ribbon(float textHeight)
    {
        float height = Math.Max(72f, textHeight + 26f);
        return (Math.Min(1036f, 1080f - height / 2f), height);
    }

    /// <summary>
    /// Top of the ribbon under a one-line hover text at the player's text size, design pixels: what an open
    /// document keeps clear of, so the line never covers its boxes.
    /// </summary>
    public float HoverLineTop
    {
        get
        {
            float line = TextHover?.Node.Engine?.Fonts is { } fonts
                ? fonts.Layout("Ag", TextHover.Settings with { FontSize = TextHover.EffectiveFontSize }).Height
                : 0f;
            var (centre, height) = Ribbon(line);
            return centre - height / 2f;
        }
    }

    public void ClearHoverTexts()
    {
        _hover = "";
        SetLine(TextHover, "");
        SetLine(TextHoverShop, "");
        if (HoverRibbon is not null)
        {
            HoverRibbon.Visible = false;
        }
    }

    private static void SetLine(TextRenderer? t, string text)
    {
        if (t is not null && t.Text != text)
        {
            t.Text = text;
        }
    }

    public void OnSettingsClicked()
    {
        if (Node.Engine?.Scenes.ActiveSceneName != "Intro")
        {
            OpenMenu?.Invoke();
        }
    }

    public void OnLoreToggleChanged(bool val)
    {
        if (GameManager.instance is { } game)
        {
            game.bLoreMode = val;
        }
        if (LoreLook is not null && (val ? LoreOn : LoreOff) is { } sprite)
        {
            LoreLook.Sprite = sprite;
        }
    }

    /// <summary>Kept for the day start, which calls it; the day counter is not shown.</summary>
    public void SetDayCounter(int day)
    {
    }

    protected override void OnUpdate()
    {
        // The hover line fades out while a transmission runs.
        if (FaxMachine.instance?.bIsFaxTransmitting == true && _hover.Length > 0)
        {
            ClearHoverTexts();
        }
    }

    /// <summary>Swaps a button's picture while the pointer is over it.</summary>
    private sealed class HoverSwap : Behaviour
    {
        private readonly Button _button;
        private readonly SpriteRenderer _look;
        private readonly Sprite? _normal, _hover;

        public HoverSwap(Button button, SpriteRenderer look, Sprite? normal, Sprite? hover)
        {
            _button = button;
            _look = look;
            _normal = normal;
            _hover = hover;
        }

        protected override void OnLateUpdate()
        {
            if (_normal is not null)
            {
                _look.Sprite = _button.IsHovered && _hover is not null ? _hover : _normal;
                _look.Tint = Color.White;
            }
        }
    }
}
