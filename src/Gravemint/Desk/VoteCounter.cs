/*
 * Runs one timed die-or-spare vote, steered by the flags bVoteInProgress and bVoteEnded. Interact
 * starts a vote when both flags are down; otherwise it closes the book and wipes the result.
 * RegisterVote updates the tallies, the percentages and the target angle, while OnUpdate eases the
 * scales towards that angle, counts down and calls EndVote when the time is up. EndVote only reads
 * the tallies, so GetHoverText can still name the winner until Interact calls ClearVote.
 */
using System.Globalization;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Frontend;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Text;
using Gravemint.State;

namespace Gravemint.Desk;

/// <summary>
/// The vote book for streamers: a click opens a vote on the document in front of the player; the stream's
/// viewers vote die or spare in its chat, the scales lean towards the winning side, and when the countdown
/// ends the book says what the chat decided. A second click closes the book and clears the votes. Shown only in
/// streamer mode.
/// </summary>
public sealed class VoteCounter : DeskItem, KeyboardFocusable
{
    public static VoteCounter? instance;

    public const float MaxAngle = 35f;

    public readonly List<Renderable> Renderers = new();
    /// <summary>
    /// Each viewer's latest vote, true meaning die. Names compare ordinally, so "Ann" and "ann" are
    /// two voters.
    /// </summary>
    public readonly Dictionary<string, bool> UserVoteMap = new(StringComparer.Ordinal);
    public bool bVoteInProgress, bVoteEnded;
    public Platform.Core.Node? BookOpen, BookClosed;
    public Platform.Core.Node? ScaleTop, ScaleLive, ScaleDie;
    public TextRenderer? TextDiePercentage, TextLivePercentage, TextVoteResult, TextDieCommand, TextLiveCommand, TextTimer, LabelTimer;
    public string ClipOpen = "", ClipClose = "";
    public float CurrentVoteTimer;
    public float CurrentAngle, ScaleTargetAngle;
    /// <summary>
    /// TotalVotes equals DieVotes + LiveVotes and the number of names in UserVoteMap; RegisterVote
    /// and ClearVote keep the four in step.
    /// </summary>
    public int TotalVotes, DieVotes, LiveVotes;

    private static Options Options => SaveManager.instance?.CurrentOptions ?? new Options();

    private static string L(string key) => GameContext.Database?.Localize(key) ?? key;

    protected override void OnCreated()
    {
        instance = this;
        Node.GetAllInChildren(Renderers);
    }

    protected override void OnDestroyed()
    {
        // A counter created later has already taken over the static reference, and destroying the
        // older one must not clear it.
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        ShowBook(false);
        ClearVote();
    }

    /// <summary>Shown on the desk exactly while streamer mode is on.</summary>
    public static void ApplyStreamerMode(bool on) => instance?.Node.SetActive(on);

    public bool IsVoteInProgress() => bVoteInProgress;

    private void ShowBook(bool open)
    {
        BookOpen?.SetActive(open);
        BookClosed?.SetActive(!open);
    }

    public void StartVote()
    {
        if (bVoteInProgress)
        {
            return;
        }
        AudioManager.instance?.PlayOneShotEffect(ClipOpen, 1f);
        var o = Options;
        Set(TextDieCommand, o.StreamCommandDie);
        Set(TextLiveCommand, o.StreamCommandLive);
        Set(TextVoteResult, L("General.Desk.VoteCounter.ResultPending"));
        Set(LabelTimer, L("General.Desk.VoteCounter.LabelTimer"));
        ShowBook(true);
        bVoteInProgress = true;
        // The full time is loaded here; OnUpdate only ever lowers it.
        CurrentVoteTimer = o.StreamVoteTimer;
        Set(TextTimer, TimerText(CurrentVoteTimer));
    }

    public void EndVote()
    {
        // Equal tallies are a tie, and that includes a vote nobody took part in (0 to 0).
        string result = LiveVotes > DieVotes ? "General.Desk.VoteCounter.ResultLive"
            : DieVotes > LiveVotes ? "General.Desk.VoteCounter.ResultDie"
            : "General.Desk.VoteCounter.ResultTie";
        Set(TextVoteResult, L(result));
        bVoteInProgress = false;
        bVoteEnded = true;
    }

    public void ClearVote()
    {
        UserVoteMap.Clear();
        TotalVotes = DieVotes = LiveVotes = 0;
        // With no votes there is no share to compute, and Percent would divide by zero, so the
        // even split is written out. The scales' target is not touched here; Interact resets it
        // separately.
        Set(TextDiePercentage, "50%");
        Set(TextLivePercentage, "50%");
    }

    public void SetScaleTargetAngle(float angle) => ScaleTargetAngle = angle;

    /// <summary>One viewer's vote (true = die); a viewer who votes again changes their vote. Call on the game thread.</summary>
    public void RegisterVote(string username, bool die)
    {
        if (UserVoteMap.TryGetValue(username, out bool before))
        {
            if (before == die)
            {
                return;
            }
            // A changed vote is first taken off its old side, and TotalVotes stays as it is
            // because the viewer is already counted.
            if (before)
            {
                DieVotes--;
            }
            else
            {
                LiveVotes--;
            }
        }
        else
        {
            TotalVotes++;
        }
        UserVoteMap[username] = die;
        if (die)
        {
            DieVotes++;
        }
        else
        {
            LiveVotes++;
        }
        float d = DieVotes / (float)TotalVotes;
        // Maps the die share 0 to 1 onto -35 to 35 degrees, the range of MaxAngle: no die votes
        // give -35, an even split 0, and 3 of 4 give 70 * 0.75 - 35 = 17.5.
        SetScaleTargetAngle(70f * d - 35f);
        // TotalVotes is at least 1 here. Rounding halves to even keeps the two texts adding up to
        // 100: 1 against 7 gives 12.5 and 87.5, shown as 12% and 88%.
        Set(TextLivePercentage, Percent(LiveVotes, TotalVotes));
        Set(TextDiePercentage, Percent(DieVotes, TotalVotes));
    }

    /// <summary>The share as a whole percentage, halves to the even neighbour ("12%" for 12.5).</summary>
    public static string Percent(int part, int total) =>
        ((int)Math.Round(100m * part / total, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";

    public static string TimerText(float seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture);

    private static void Set(TextRenderer? t, string text)
    {
        if (t is not null && t.Text != text)
        {
            t.Text = text;
        }
    }

    public void Interact()
    {
        if (bVoteInProgress || bVoteEnded)
        {
            ShowBook(false);
            AudioManager.instance?.PlayOneShotEffect(ClipClose, 1f);
            // EndVote must run before ClearVote, which wipes the tallies it reads, and before the
            // next line, because it raises bVoteEnded again.
            EndVote();
            bVoteEnded = false;
            SetScaleTargetAngle(0f);
            ClearVote();
        }
        else
        {
            StartVote();
        }
        if (IsInDrawer())
        {
            HandleDragOutOfDrawer();
        }
    }

    public override string GetHoverText()
    {
        if (bVoteEnded)
        {
            return L(LiveVotes > DieVotes ? "General.HoverText.VoteCounterLive"
                : DieVotes > LiveVotes ? "General.HoverText.VoteCounterDie" : "General.HoverText.VoteCounterTie");
        }
        return L(bVoteInProgress ? "General.HoverText.VoteCounterSpeak" : "General.HoverText.VoteCounterCommune");
    }

    public void Hover()
    {
    }

    public void Unhover()
    {
    }

    protected override void OnUpdate()
    {
        float dt = Engine.Time.DeltaTime;
        // Covers the fraction dt of the remaining gap each frame, so the swing slows as it nears
        // the target: with dt 0.1 and a gap of 35 it moves 3.5 degrees. This runs without a vote
        // too, which lets the scales settle back to level after the book closes.
        CurrentAngle = Math.Clamp(CurrentAngle + dt * (ScaleTargetAngle - CurrentAngle), -MaxAngle, MaxAngle);
        if (ScaleTop is { } top)
        {
            top.LocalRotation = CurrentAngle;
        }
        if (ScaleLive is { } live)
        {
            live.LocalRotation = -CurrentAngle;
        }
        if (ScaleDie is { } die)
        {
            die.LocalRotation = -CurrentAngle;
        }
        if (bVoteInProgress)
        {
            // Read every frame, so lowering the option during a vote cuts the remaining time to
            // the new limit, while raising it adds nothing.
            int limit = Options.StreamVoteTimer;
            if (CurrentVoteTimer - dt < 0f)
            {
                CurrentVoteTimer = 0f;
                EndVote();
            }
            else
            {
                CurrentVoteTimer = Math.Min(CurrentVoteTimer - dt, limit);
                // Catches a countdown that lands exactly on zero, or a limit of zero or less,
                // which the test above lets through.
                if (CurrentVoteTimer <= 0f)
                {
                    EndVote();
                }
            }
        }
        Set(TextTimer, TimerText(CurrentVoteTimer));
        StandardUpdate();
    }
}
