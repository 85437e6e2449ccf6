using System.Collections;
using System.Globalization;
using System.Numerics;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Gadgets;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;

namespace Gravemint.Building;

/// <summary>
/// The floating money change (+400 after the salary, -300 after a purchase) with the cash sound: it fades in,
/// rises and fades out over five seconds. Changes that arrive before a display starts add up into one figure.
/// </summary>
public sealed class MoneyNotification : SingletonBehaviour<MoneyNotification>
{
    public const float Duration = 5f;

    public SpriteRenderer? RendererMoney;
    public TextRenderer? TextMoney;
    public string ClipCashMoney = "ClipCashMoney";

    public Vector3 OriginPosition;
    public Color OriginColorText = Color.White;
    public Color OriginColorIcon = Color.White;
    public Color FadedColorText = Color.White.WithAlpha(0);
    public Color FadedColorIcon = Color.White.WithAlpha(0);

    /// <summary>How far the figure rises over a display (world units; 100 design pixels a unit on the screen).</summary>
    public Vector3 Offset = new(0f, 0.6f, 0f);

    public bool bPendingNotification;
    public int PendingAmount;

    /// <summary>Displays started so far (for tests and the benchmark).</summary>
    public int DisplaysStarted;

    private bool _originSet;

    /// <summary>Makes the figure with its coin on the screen at <paramref name="design"/> (design pixels) under <paramref name="parent"/>.</summary>
    public static MoneyNotification Create(Node parent, Vector2 design)
    {
        var node = parent.CreateChild("MoneyNotification");
        node.LocalPosition = new Vector3(design, 0f);
        var n = node.AddBehaviour<MoneyNotification>();
        var icon = node.CreateChild("Icon");
        icon.LocalPosition = new Vector3(-70f, 0f, 0f);
        n.RendererMoney = icon.AddBehaviour<SpriteRenderer>();
        n.RendererMoney.Space = RenderSpace.Screen;
        n.RendererMoney.SortingLayer = "HUD";
        n.RendererMoney.OrderInLayer = 40;
        n.RendererMoney.Sprite = GameContext.SpriteLookup("hud/money-icon");
        n.RendererMoney.SolidSize = new Vector2(56f, 56f);
        var text = node.CreateChild("Text");
        text.LocalPosition = new Vector3(24f, 0f, 0f);
        n.TextMoney = text.AddBehaviour<TextRenderer>();
        n.TextMoney.Space = RenderSpace.Screen;
        n.TextMoney.SortingLayer = "HUD";
        n.TextMoney.OrderInLayer = 40;
        n.TextMoney.FontSize = 40;
        n.TextMoney.Style = FontStyle.Bold;
        n.TextMoney.Alignment = TextAlignment.Left;
        n.TextMoney.Pivot = new Vector2(0f, 0.5f);
        n.OriginColorText = new Color(0xFF, 0xE3, 0x9A);
        n.FadedColorText = n.OriginColorText.WithAlpha(0);
        return n;
    }

    protected override void OnStart()
    {
        OriginPosition = Node.LocalPosition;
        _originSet = true;
        if (RendererMoney is not null)
        {
            FadedColorIcon = OriginColorIcon.WithAlpha(0);
        }
        SetColors(0f);
    }

    public void ShowMoneyNotification(int amount)
    {
        PendingAmount += amount;
        bPendingNotification = true;
    }

    protected override void OnEnabled()
    {
        StartPending();
    }

    protected override void OnDisabled()
    {
        bPendingNotification = false;
        PendingAmount = 0;
        SetColors(0f);
    }

    protected override void OnUpdate() => StartPending();

    private void StartPending()
    {
        if (!bPendingNotification || !_originSet)
        {
            return;
        }
        bPendingNotification = false;
        DisplaysStarted++;
        StartRoutine(NotificationRoutine(Duration, PendingAmount));
    }

    /// <summary>The figure as shown: a negative amount as it is, any other with a plus.</summary>
    public static string FormatAmount(int amount) =>
        amount < 0 ? amount.ToString(CultureInfo.InvariantCulture) : "+" + amount.ToString(CultureInfo.InvariantCulture);

    private IEnumerator NotificationRoutine(float duration, int amount)
    {
        AudioManager.instance?.PlayOneShotEffect(ClipCashMoney, 1f);
        if (TextMoney is not null)
        {
            TextMoney.Text = FormatAmount(amount);
        }
        bool oinked = false;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Engine.Time.DeltaTime;
            float t = elapsed / duration;
            if (t < 0.25f)
            {
                SetColors(Math.Clamp(4f * t, 0f, 1f));
            }
            if (t > 0.75f)
            {
                SetColors(Math.Clamp(4f * (1f - t), 0f, 1f));
                if (!oinked && GameContext.Database?.GetBool("inventory.oinkbank") == true)
                {
                    oinked = true;
                    AudioManager.instance?.PlayOneShotEffect(PiggyBank.instance?.ClipOink ?? PiggyBank.DefaultClipOink, 1f);
                }
            }
            var rise = Offset * Math.Clamp(t, 0f, 1f);
            // On the screen y grows downwards: rising is a smaller y.
            Node.LocalPosition = OriginPosition + (RendererMoney?.Space == RenderSpace.Screen || TextMoney?.Space == RenderSpace.Screen
                ? new Vector3(rise.X * 100f, -rise.Y * 100f, 0f) : rise);
            yield return null;
        }
        PendingAmount = 0;
    }

    private void SetColors(float f)
    {
        if (TextMoney is not null)
        {
            TextMoney.Color = FadedColorText.Lerp(OriginColorText, f);
        }
        if (RendererMoney is not null)
        {
            RendererMoney.Tint = FadedColorIcon.Lerp(OriginColorIcon, f);
        }
    }
}
