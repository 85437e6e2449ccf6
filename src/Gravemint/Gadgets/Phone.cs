using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Online;
using Gravemint.Platform.Core;
using Gravemint.Platform.Device;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Routines;
using Gravemint.Platform.Text;
using Gravemint.State;

namespace Gravemint.Gadgets;

/// <summary>
/// The desk phone's news and its close-up: news keys are queued as the day is finished and rolled, and shown in
/// batches a few seconds after each arrival at the desk, with a chime, a badge and, on the desk, a buzz. A click
/// lifts the phone into the hand, where the news column can be read and scrolled; the screen shows the
/// machine's clock and battery.
/// </summary>
public sealed class Phone : SingletonBehaviour<Phone>, KeyboardFocusable
{
    /// <summary>Batches hold at least this many items and fewer than <see cref="BatchCap"/>.</summary>
    public const int BatchMin = 7;
    public const int BatchCap = 15;
    public const float DelayMin = 2f, DelayMax = 5f;
    public const float TableMoveDuration = 0.35f, HandMoveDuration = 0.55f;

    /// <summary>The news line's look: bold, italic, ink, and a blank line after it.</summary>
    public const string NewsOpen = "<b><i><color=#1B1526>";
    public const string NewsClose = "</color></i></b>\n\n";

    // --- Scene settings ----------------------------------------------------------------------------------

    public Node? PhoneHand;
    public Node? PhoneTableRef;
    public Node? PhoneTableMarkerOff;
    public Node? PhoneHandMarker;
    public Node? PhoneHandMarkerOff;
    public string NotificationSound = "", PhoneSound = "", PhoneBuzz = "";
    public readonly List<string> NewsEcologyPositive = new(), NewsHealthPositive = new(), NewsProsperityPositive = new(), NewsPeacePositive = new();
    public readonly List<string> NewsEcologyNegative = new(), NewsHealthNegative = new(), NewsProsperityNegative = new(), NewsPeaceNegative = new();
    public SpriteRenderer? ImageNotification;
    public TextRenderer? TextNews;
    public TextRenderer? TextClock, TextBattery;
    public float VibrateRotationCW = -4f, VibrateRotationCCW = 4f;

    /// <summary>The visible part of the screen: the news column scrolls inside it.</summary>
    public SpriteMask? ScreenMask;

    // --- Run time ----------------------------------------------------------------------------------------

    /// <summary>News keys waiting to be shown, in order.</summary>
    public readonly List<string> NewsQueue = new();

    /// <summary>Whether the close-up is up.</summary>
    public bool bIsFocused;
    public bool bHasNotification;
    public Vector3 PhoneTableLocation;
    public Vector3 InitialNewsPosition;
    public float OriginRotation;

    /// <summary>One entry per move in progress: while any runs, clicks and drags of the phone are ignored.</summary>
    public readonly List<bool> Lerps = new();
    public int TimesClicked;

    /// <summary>Batches shown since the phone was made (tests and the screenshots watch it).</summary>
    public int BatchesShown { get; private set; }

    private readonly StringBuilder _news = new();
    private bool _firstFrameDone;
    private RoutineHandle _vibration;
    private string _clockShown = "", _batteryShown = "";
    private float _nextBatteryRead;

    public bool HasFocus() => bIsFocused;

    public bool IsMoving => Lerps.Count > 0;

    /// <summary>The text of the news column (rich text).</summary>
    public string NewsText => _news.ToString();

    // --- The queue ---------------------------------------------------------------------------------------

    /// <summary>
    /// Queues a news key at the front or the back. Unless it comes from the save game it is also recorded
    /// in the run's saved news.
    /// </summary>
    public void AddNewsText(string key, bool addToStart, bool fromSaveGame)
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }
        if (addToStart)
        {
            NewsQueue.Insert(0, key);
        }
        else
        {
            NewsQueue.Add(key);
        }
        if (!fromSaveGame)
        {
            SaveManager.GetCurrentPlayerState()?.AddNewsText(key, addToStart);
        }
    }

    /// <summary>Empties the news column and the run's saved news and hides the badge; the queue itself is kept.</summary>
    public void ClearNews()
    {
        _news.Clear();
        if (TextNews is { } news)
        {
            news.Text = "";
            news.Node.LocalPosition = InitialNewsPosition;
            news.Node.SetActive(false);
        }
        HideNotification();
        SaveManager.GetCurrentPlayerState()?.ClearSavedNews();
    }

    /// <summary>Starts one routine that shows a batch of the queue after 2 to 5 seconds.</summary>
    public void StartNewsQueueTimer()
    {
        if (!Node.ActiveInHierarchy || Node.Engine is null)
        {
            return;
        }
        float delay = GameContext.Random.Range(DelayMin, DelayMax);
        StartRoutine(PopNewsQueueRoutine(delay));
    }

    /// <summary>Batch size for a queue of <paramref name="queued"/> items: 7 up to (not with) min(queued, 15); a short queue whole.</summary>
    public static int DrawBatchSize(int queued)
    {
        int max = Math.Min(queued, BatchCap);
        // With seven items or fewer the range is empty or reversed: the whole queue goes at once.
        return max <= BatchMin ? queued : GameContext.Range(BatchMin, max);
    }

    private IEnumerator PopNewsQueueRoutine(float delay)
    {
        yield return new WaitSeconds(delay);
        if (NewsQueue.Count == 0)
        {
            yield break;
        }
        ShowBatch(DrawBatchSize(NewsQueue.Count));
        if (NewsQueue.Count > 0)
        {
            StartNewsQueueTimer();
        }
    }

    /// <summary>Moves up to <paramref name="n"/> items from the front of the queue into the news column and notifies.</summary>
    public void ShowBatch(int n)
    {
        var db = GameContext.Database;
        for (int i = 0; i < n && NewsQueue.Count > 0; i++)
        {
            string key = NewsQueue[0];
            NewsQueue.RemoveAt(0);
            string text = db?.Localize(key) ?? "";
            if (text.Length == 0)
            {
                continue;
            }
            // Our news texts are stored as written: nothing is cut from either end.
            _news.Append(NewsOpen).Append(text).Append(NewsClose);
        }
        if (TextNews is { } news)
        {
            news.Text = _news.ToString();
        }
        BatchesShown++;
        PlayNotification();
    }

    /// <summary>
    /// After a day that moved a parameter by more than 44 either way, one of that parameter's situation
    /// headlines leads the news (ecology, health, peace, prosperity, each put in front).
    /// </summary>
    public void RollSituationNews()
    {
        if (SaveManager.GetCurrentPlayerState() is not { } player)
        {
            return;
        }
        (EStat Stat, List<string> Positive, List<string> Negative)[] lists =
        {
            (EStat.ECOLOGY_DAILY, NewsEcologyPositive, NewsEcologyNegative),
            (EStat.HEALTH_DAILY, NewsHealthPositive, NewsHealthNegative),
            (EStat.PEACE_DAILY, NewsPeacePositive, NewsPeaceNegative),
            (EStat.PROSPERITY_DAILY, NewsProsperityPositive, NewsProsperityNegative),
        };
        foreach (var (stat, positive, negative) in lists)
        {
            int change = player.GetStat(stat);
            var list = change < -44 ? negative : change > 44 ? positive : null;
            if (list is { Count: > 0 })
            {
                AddNewsText(list[GameContext.Range(0, list.Count)], true, false);
            }
        }
    }

    // --- Notification and vibration --------------------------------------------------------------------

    public void PlayNotification()
    {
        TextNews?.Node.SetActive(true);
        if (bIsFocused)
        {
            return;
        }
        AudioManager.instance?.PlayOneShotEffect(NotificationSound, 1f);
        bHasNotification = true;
        if (ImageNotification is { } badge)
        {
            badge.Visible = true;
        }
        if (PhoneTable.instance is { } table && !table.IsInDrawer() && table.Node.ActiveInHierarchy)
        {
            if (table.Node.IsRoutineRunning(_vibration))
            {
                table.Node.StopRoutine(_vibration);
            }
            _vibration = table.StartRoutine(VibrateRoutine(table.Node));
        }
    }

    public void HideNotification()
    {
        bHasNotification = false;
        if (ImageNotification is { } badge)
        {
            badge.Visible = false;
        }
    }

    public bool IsVibrating => PhoneTable.instance is { } t && t.Node.IsRoutineRunning(_vibration);

    private IEnumerator VibrateRoutine(Node table)
    {
        yield return new WaitSeconds(0.2f);
        AudioManager.instance?.PlayOneShotEffect(PhoneBuzz, 1f);
        yield return new WaitSeconds(0.1f);
        for (int burst = 0; burst < 2; burst++)
        {
            for (int i = 0; i < 4; i++)
            {
                table.LocalRotation = VibrateRotationCCW;
                yield return new WaitSeconds(0.1f);
                table.LocalRotation = VibrateRotationCW;
                yield return new WaitSeconds(0.1f);
            }
            table.LocalRotation = OriginRotation;
            if (burst == 0)
            {
                AudioManager.instance?.PlayOneShotEffect(PhoneBuzz, 1f);
                yield return new WaitSeconds(0.1f);
            }
        }
    }

    // --- The close-up -------------------------------------------------------------------------------------

    public void Interact()
    {
        if (FaxMachine.instance?.bIsFaxTransmitting == true || Lerps.Count > 0 || PhoneTableRef is not { } table)
        {
            return;
        }
        TimesClicked++;
        bIsFocused = !bIsFocused;
        var off = PhoneTableMarkerOff?.WorldPosition ?? table.WorldPosition;
        var handOn = PhoneHandMarker?.WorldPosition ?? Vector3.Zero;
        var handOff = PhoneHandMarkerOff?.WorldPosition ?? Vector3.Zero;
        if (bIsFocused)
        {
            PhoneTableLocation = table.WorldPosition;
            if (AnalyticsManager.instance is { } analytics)
            {
                analytics.bPhoneOpened = true;
            }
            AudioManager.instance?.PlayOneShotEffect(PhoneSound, 1f);
            StartRoutine(LerpToPosition(table, PhoneTableLocation, new Vector3(off.X, off.Y, PhoneTableLocation.Z), TableMoveDuration));
            if (PhoneHand is { } hand)
            {
                StartRoutine(LerpToPosition(hand, handOff, handOn, HandMoveDuration));
            }
        }
        else
        {
            StartRoutine(LerpToPosition(table, new Vector3(off.X, off.Y, PhoneTableLocation.Z), PhoneTableLocation, TableMoveDuration));
            if (PhoneHand is { } hand)
            {
                StartRoutine(LerpToPosition(hand, handOn, handOff, HandMoveDuration));
            }
        }
        HideNotification();
    }

    /// <summary>Moves <paramref name="target"/> in a straight line; ends exactly at <paramref name="to"/>.</summary>
    public IEnumerator LerpToPosition(Node target, Vector3 from, Vector3 to, float duration)
    {
        Lerps.Add(true);
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Engine.Time.DeltaTime;
            float t = Math.Clamp(elapsed / duration, 0f, 1f);
            target.WorldPosition = from + (to - from) * t;
            yield return null;
        }
        target.WorldPosition = to;
        Lerps.Remove(true);
    }

    public string GetHoverText() => GameContext.Database?.Localize("General.HoverText.Phone") ?? "";

    public void Hover()
    {
    }

    public void Unhover()
    {
    }

    // --- Per frame ---------------------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        if (!_firstFrameDone)
        {
            _firstFrameDone = true;
            if (TextNews is { } news)
            {
                InitialNewsPosition = news.Node.LocalPosition;
            }
            if (PhoneTableRef is { } table)
            {
                OriginRotation = table.LocalRotation;
            }
        }
        UpdateScreenTexts();
        if (bIsFocused && Lerps.Count == 0)
        {
            ScrollNews();
        }
    }

    /// <summary>The clock as "9:05", "14:30"; the battery in whole percent, "66%" when the machine cannot tell.</summary>
    public static string ClockText(DateTime now) => now.Hour.ToString(CultureInfo.InvariantCulture) + ":" + now.Minute.ToString("00", CultureInfo.InvariantCulture);

    public static string BatteryText(BatteryInfo battery) =>
        battery.Status == BatteryStatus.Unknown || battery.Level < 0f
            ? "66%"
            : ((int)(battery.Level * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    private void UpdateScreenTexts()
    {
        var system = Engine.System;
        string clock = ClockText(system.LocalNow);
        if (clock != _clockShown && TextClock is { } c)
        {
            _clockShown = clock;
            c.Text = clock;
        }
        // The battery is a file read: a few times a minute is plenty.
        float now = (float)Engine.Time.UnscaledTime;
        if (now >= _nextBatteryRead && TextBattery is { } b)
        {
            _nextBatteryRead = now + 10f;
            string battery = BatteryText(system.Battery);
            if (battery != _batteryShown)
            {
                _batteryShown = battery;
                b.Text = battery;
            }
        }
    }

    private float _dragLastY;
    private bool _dragging;

    /// <summary>The wheel, or a drag on the screen, scrolls the news column between its first and its last line.</summary>
    private void ScrollNews()
    {
        if (TextNews is not { } news || ScreenMask is not { } mask)
        {
            return;
        }
        var input = Engine.Input;
        var pointer = input.PointerWorld;
        bool over = mask.Contains(pointer);
        float delta = 0f;
        if (over && input.Wheel != 0)
        {
            delta -= input.Wheel * 0.6f;
        }
        if (input.GetButtonDown(Platform.Backend.PointerButton.Left) && over)
        {
            _dragging = true;
            _dragLastY = pointer.Y;
        }
        else if (_dragging && input.GetButton(Platform.Backend.PointerButton.Left))
        {
            delta += pointer.Y - _dragLastY;
            _dragLastY = pointer.Y;
        }
        else
        {
            _dragging = false;
        }
        if (delta == 0f)
        {
            return;
        }
        // Scrolled in the hand's own space: the hand carries the phone up and down, the column moves inside it.
        float parentScale = MathF.Max(MathF.Abs(news.Node.Parent?.WorldScale.Y ?? 1f), 1e-6f);
        float height = news.BoxSize.Y / 100f * MathF.Abs(news.Node.WorldScale.Y);
        float room = mask.Area.Height;
        float maxScroll = MathF.Max(0f, height - room * 0.6f) / parentScale;
        delta /= parentScale;
        var p = news.Node.LocalPosition;
        float scrolled = Math.Clamp(p.Y - InitialNewsPosition.Y + delta, 0f, maxScroll);
        news.Node.LocalPosition = new Vector3(p.X, InitialNewsPosition.Y + scrolled, p.Z);
    }

    protected override void OnDisabled()
    {
        // The desk was left mid-move: the moves were stopped with it, so put everything where they were going.
        if (Lerps.Count > 0)
        {
            Lerps.Clear();
            var table = PhoneTableRef;
            if (bIsFocused)
            {
                if (table is not null && PhoneTableMarkerOff is { } off)
                {
                    table.WorldPosition = new Vector3(off.WorldPosition.X, off.WorldPosition.Y, PhoneTableLocation.Z);
                }
                if (PhoneHand is { } hand && PhoneHandMarker is { } on)
                {
                    hand.WorldPosition = on.WorldPosition;
                }
            }
            else
            {
                if (table is not null)
                {
                    table.WorldPosition = PhoneTableLocation;
                }
                if (PhoneHand is { } hand && PhoneHandMarkerOff is { } handOff)
                {
                    hand.WorldPosition = handOff.WorldPosition;
                }
            }
        }
        if (_firstFrameDone && PhoneTableRef is { } t)
        {
            t.LocalRotation = OriginRotation;
        }
    }
}
