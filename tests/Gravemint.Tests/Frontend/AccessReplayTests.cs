/*
 * Plays one in-game day twice, once by key presses and once by clicks, and checks that both reach
 * the second day. Each test runs a loop that looks at the game's singletons, takes the first
 * branch that matches what is on screen, and performs one action through Player, which also runs
 * the frames that action needs. The order of the branches matters: questions are answered before
 * the scene beneath them is looked at. Task and ShouldDie decide the marks for both loops, and
 * AssertTheDayWasDone checks the saved result. Player counts keys and clicks so that each test can
 * prove the other device was not used.
 */
using System.Numerics;
using Gravemint.Building;
using Gravemint.Comics;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Narrative;
using Gravemint.State;
using Gravemint.Tests.Core;
using Gravemint.Tests.Desk;
using K = Gravemint.Platform.Backend.Key;

namespace Gravemint.Tests.Frontend;

/// <summary>
/// A whole first day played as two players would who cannot use the pointer the usual way: one with the keyboard
/// alone (the pointer never moves or clicks), one with single clicks alone in hold-free play (the button is never
/// held across a frame). Each looks at what the game shows and answers it, from the main menu through the intro
/// comic, the briefing, the desk, the fax, the elevator, the office's review and the end of the day.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class AccessReplayTests
{
    /// <summary>
    /// Drives one game through a TestPointer and remembers the last actions, so that a failed
    /// assertion can show how the run got where it was.
    /// </summary>
    private sealed class Player
    {
        public readonly MenuGame Game;
        public readonly TestPointer Input = new();
        /// <summary>
        /// Raised only by Tap and Click, so a zero at the end proves that the test took no action
        /// of that kind.
        /// </summary>
        public int Keys, Clicks;
        public bool RingSeenOnDesk;
        public readonly List<string> Trail = new();

        public Player(MenuGame game)
        {
            // The game reads this pointer from here on. It is parked in the last pixel of the 1920
            // by 1080 design space, and the keyboard test later compares against exactly this
            // position.
            Game = game;
            game.Engine.InputSource = Input;
            Input.Position = new Vector2(1919, 1079);
        }

        /// <summary>
        /// The key is down for a single frame and cleared before the waiting frames, so the wait
        /// cannot count as holding it or pressing it again.
        /// </summary>
        public void Tap(K key, int wait = 6)
        {
            Keys++;
            Input.Key(key);
            Game.Host.RunFrame();
            Input.ClearKeys();
            Game.Host.Run(wait);
            Note(key.ToString());
        }

        /// <summary>A click in design pixels: moved there, pressed one frame, released the next.</summary>
        public void Click(Vector2 design, int wait = 6)
        {
            Clicks++;
            Input.Position = design;
            // The pointer rests at the new place for two frames before the press, so arriving and
            // pressing never fall in the same frame.
            Game.Host.Run(2);
            // Down lasts for exactly one RunFrame. With the default wait a click costs 2 + 1 + 1 +
            // 6 = 10 frames.
            Input.Down = true;
            Input.Latch();
            Game.Host.RunFrame();
            Input.Down = false;
            Input.Latch();
            Game.Host.RunFrame();
            Input.Latch();
            Game.Host.Run(wait);
            Note($"click {design.X:0},{design.Y:0}");
        }

        /// <summary>
        /// The world point is turned into design pixels once, before the click's frames run, so a
        /// target that is still moving can be missed. Callers wait for things to settle first.
        /// </summary>
        public void ClickWorld(Vector2 world, int wait = 6) => Click(Game.Engine.Camera.WorldToDesign(world), wait);

        public void Wait(int frames = 6) => Game.Host.Run(frames);

        private void Note(string what)
        {
            // Written after the wait, so the frame number and the place are those the action led
            // to, not those it started from.
            Trail.Add($"{Game.Engine.Time.FrameCount}: {what} ({Where})");
            // Only the latest 40 actions are kept, which keeps the failure message readable in a
            // loop of up to 2500 steps.
            if (Trail.Count > 40)
            {
                Trail.RemoveAt(0);
            }
        }

        public string Where => $"{Game.Scene}/{ElevatorManager.instance?.GetCurrentScene()}";
        public string Story => string.Join("\n", Trail) + "\n--- log:\n" + Game.LastLines(20);
    }

    /// <summary>
    /// Null while a scene change is under way or before the manager exists. Neither loop then
    /// matches a place, and both fall through to waiting.
    /// </summary>
    private static EScene? Place => ElevatorManager.instance is { bIsChangingScene: false } m ? m.GetCurrentScene() : null;

    /// <summary>
    /// Either sign is enough: the screen may still be shown when the manager no longer reports a
    /// dialogue, and the loops must not act on the room behind it.
    /// </summary>
    private static bool DialogueUp => DialogueManager.instance?.IsDialogueActive() == true || DialogueScreen.instance?.bIsShown == true;

    /// <summary>The day's documents in order, and how many the task asks to die.</summary>
    private static (List<Paperwork> Docs, int Die) Task()
    {
        // Destroyed and faxed documents drop out, so the list shrinks as the fax takes them.
        // Callers that need the day's total must remember the largest count.
        var docs = PaperworkManager.instance!.PaperworkList.Where(p => !p.IsDestroyed && p.Status != EPaperworkStatus.FAX).ToList();
        // A day without a task asks for no deaths, so every document is then spared.
        int asked = (int)(GameManager.instance!.GetCurrentDayTask()?.GetNumber(Fields.TaskDeathCount) ?? 0);
        return (docs, asked);
    }

    /// <summary>
    /// Dooms the first documents in list order until the quota is met, passing over the player's
    /// own file. With a quota of 2 and the list A, own, B, C, the answer is true for A and B only.
    /// Marked documents stay in the list, so marking one does not shift the quota onto the next.
    /// </summary>
    private static bool ShouldDie(Paperwork doc)
    {
        var (docs, asked) = Task();
        var mine = GameManager.instance!.GrimReaperPaperworkProfile;
        return docs.Where(d => d.AssignedProfile != mine).Take(asked).Contains(doc);
    }

    private static void AssertTheDayWasDone(Player p, int documents)
    {
        var player = SaveManager.GetCurrentPlayerState()!;
        // DayIndex counts from zero, so 1 is the second day.
        Assert.True(player.DayIndex == 1, $"the second day never came; at {p.Where}\n{p.Story}");
        Assert.True(player.IsIntroDone());
        Assert.True(documents > 0);
        var carry = SaveManager.GetCurrentCarryoverPlayerState()!;
        // Each document must have been recorded as doomed or spared exactly once in total; a lost
        // or doubled one breaks the sum.
        Assert.Equal(documents, carry.DoomedProfiles.Count + carry.SparedProfiles.Count);
        // Allows up to 1800 frames for the new day to settle in the elevator or at the desk, with
        // no scene change still running.
        Assert.True(p.Game.RunUntil(() => Place == EScene.Elevator || Place == EScene.Desktop, 60 * 30), p.Story);
    }

    [Fact]
    public void A_whole_day_is_played_with_the_keyboard_alone()
    {
        using var game = MenuGame.Start();
        var p = new Player(game);
        int documents = 0;
        // One action per step, and a missing player state counts as "not yet". The cap turns a run
        // that is stuck into a failed assertion with its trail instead of an endless loop.
        for (int step = 0; step < 2500 && SaveManager.GetCurrentPlayerState()?.DayIndex != 1; step++)
        {
            // Questions come first because they lie over other scenes. The comic's own question,
            // for example, would otherwise be answered with the Right key by the next branch.
            if (IntroController.instance?.IsShown == true || RestartConfirm.instance?.IsVisible() == true
                || ComicEndConfirm.instance?.IsVisible() == true || MarkConfirm.instance?.IsVisible() == true
                || FaxConfirm.instance?.IsVisible() == true || EndDayConfirm.instance?.IsVisible() == true)
            {
                p.Tap(K.Enter); // the first press shows the mark on the first button, the next one uses it
            }
            else if (game.Scene.Contains("Comic", StringComparison.Ordinal))
            {
                p.Tap(K.Right, 30);
            }
            else if (DialogueUp)
            {
                p.Tap(K.Enter, 20);
            }
            else if (Place == EScene.Desktop && SaveManager.GetCurrentPlayerState()?.IsFaxSent() == false)
            {
                var (docs, _) = Task();
                if (docs.Count == 0)
                {
                    p.Wait(10);
                    continue;
                }
                // The maximum is kept because the list empties while the fax is taking the
                // documents.
                documents = Math.Max(documents, docs.Count);
                if (docs.All(d => d.IsMarked()))
                {
                    // The fax may answer with a question, which the first branch confirms on a
                    // later step.
                    p.Tap(K.F);
                }
                else if (InputManager.instance!.Keyboard.Focused is Paperwork { bFadingOut: false } doc && !doc.IsMarked())
                {
                    // Latched on any step where a focused document has a ring, since the ring need
                    // not be there at the end of the day.
                    p.RingSeenOnDesk |= !InputManager.instance.Keyboard.RingArea.IsEmpty;
                    p.Tap(ShouldDie(doc) ? K.D : K.S, 10);
                }
                else
                {
                    // Reached when the focus is on nothing, on a marked document or on one that is
                    // fading out, so the player moves on to another.
                    p.Tap(K.N, 10);
                }
            }
            else if (Place == EScene.Elevator)
            {
                // 1 rides to the office; once the day's review is over, 3 is the bell that ends the day.
                p.Tap(SaveManager.GetCurrentPlayerState()!.IsDayDone() ? K.D3 : K.D1, 30);
            }
            else
            {
                // Covers the moments with nothing to answer, such as a scene change or the desk
                // after the fax has been sent.
                p.Wait(10);
            }
        }
        AssertTheDayWasDone(p, documents);
        Assert.Equal(0, p.Clicks);
        Assert.True(p.RingSeenOnDesk, "the desk's ring never showed");
        Assert.Equal(new Vector2(1919, 1079), p.Input.Position); // the pointer never moved
    }

    [Fact]
    public void A_whole_day_is_played_with_single_clicks_in_hold_free_play()
    {
        using var game = MenuGame.Start();
        var save = SaveManager.instance!;
        var options = save.CurrentOptions;
        // The carrying further down relies on this: one click picks a thing up and a second one
        // puts it down, with the button up in between.
        options.bHoldFree = true;
        save.SaveOptions(options);
        var p = new Player(game);
        int documents = 0;
        bool carried = false;
        for (int step = 0; step < 2500 && SaveManager.GetCurrentPlayerState()?.DayIndex != 1; step++)
        {
            if (DialogAnswer() is { } answer)
            {
                p.Click(answer.ScreenRect.Center);
            }
            else if (IntroController.instance is { IsShown: true } menu)
            {
                p.Click(menu.ButtonNewGame!.ScreenRect.Center);
            }
            else if (ComicEndConfirm.instance?.IsVisible() == true)
            {
                p.Click(ComicEndConfirm.instance.ButtonYes!.ScreenRect.Center);
            }
            else if (game.Scene.Contains("Comic", StringComparison.Ordinal))
            {
                var arrows = new List<ComicArrowButton>();
                ComicCamera.instance!.Node.GetAllInChildren(arrows);
                // The arrow is looked up on every step because the comic moves on. First throws if
                // there is no forward arrow, which fails the test at that spot.
                var arrow = arrows.First(a => a.Direction == EPanelDirection.Forward);
                p.ClickWorld(Flat(arrow.Node.WorldPosition), 30);
            }
            else if (DialogueUp)
            {
                var screen = DialogueScreen.instance!;
                // A choice takes precedence over the continue button. If neither is offered yet,
                // the player waits, as a click would have no target.
                if (screen.ButtonChoiceList.FirstOrDefault() is { ButtonReference: { } choice })
                {
                    p.Click(choice.ScreenRect.Center, 20);
                }
                else if (screen.IsContinueShown && screen.ButtonContinue?.ButtonReference is { } next)
                {
                    p.Click(next.ScreenRect.Center, 20);
                }
                else
                {
                    p.Wait(10);
                }
            }
            else if (Place == EScene.Desktop && SaveManager.GetCurrentPlayerState()?.IsFaxSent() == false)
            {
                var (docs, _) = Task();
                // Clicks are aimed at where a document lies now, so a single one that is animating
                // or above level zero holds back the whole step.
                if (docs.Count == 0 || docs.Any(d => d.IsFocusAnimating || d.Level > 0f))
                {
                    p.Wait(10);
                    continue;
                }
                documents = Math.Max(documents, docs.Count);
                var marker = MarkerOfDeath.instance!;
                var open = docs.FirstOrDefault(d => d.Status == EPaperworkStatus.FOCUS);
                if (open is not null && !open.IsMarked())
                {
                    // Marking takes two steps: the first click takes the marker, and a later step
                    // clicks the mark with the marker in hand. Any question that follows is
                    // answered at the top of the loop.
                    if (!marker.bIsPickedUp)
                    {
                        p.ClickWorld(Flat(marker.Node.WorldPosition));
                    }
                    else
                    {
                        p.ClickWorld(Flat((ShouldDie(open) ? open.MarkDie! : open.MarkLive!).Node.WorldPosition), 10);
                    }
                }
                else if (open is not null)
                {
                    p.ClickWorld(Flat(open.ImagePhoto!.Node.WorldPosition), 30); // put it back
                }
                else if (docs.FirstOrDefault(d => !d.IsMarked()) is { } next)
                {
                    // Two clicks in place: picked up and put down where it was, which opens it.
                    var at = new Vector2(next.Node.WorldPosition.X - 1.1f, next.Node.WorldPosition.Y);
                    p.ClickWorld(at, 2);
                    p.ClickWorld(at, 30);
                }
                else if (marker.bIsPickedUp)
                {
                    // Only once the marker is out of the hand does the loop reach the branch that
                    // carries documents.
                    p.ClickWorld(new Vector2(0, -1.6f)); // on the bare desk: the marker is put down
                }
                else
                {
                    // Every document marked: one is carried by a click, moved over the fax and put down there.
                    var doc = docs[^1];
                    var grab = new Vector2(doc.Node.WorldPosition.X - 1.1f, doc.Node.WorldPosition.Y);
                    // The document is held 1.1 units left of its centre, so the pointer must stop
                    // 1.1 units left of the target for the centre to arrive 2.2 units above the
                    // fax's own position.
                    var offset = Flat(doc.Node.WorldPosition) - grab;
                    var over = Flat(FaxMachine.instance!.Node.WorldPosition) + new Vector2(0, 2.2f) - offset;
                    p.ClickWorld(grab, 2);
                    // Twelve frames of movement with the button up, from one twelfth of the way to
                    // exactly the end point.
                    for (int i = 1; i <= 12; i++)
                    {
                        p.Input.Position = game.Engine.Camera.WorldToDesign(Vector2.Lerp(grab, over, i / 12f));
                        p.Wait(1);
                    }
                    // Read before the second click, while the button is up: the document still
                    // being dragged here proves that it is carried without a hold.
                    carried |= doc.IsDragging();
                    p.ClickWorld(over, 6);
                }
            }
            else if (Place == EScene.Elevator)
            {
                var elevator = Elevator.instance!;
                // The bell that ends the day is registered under the elevator's own scene type;
                // before the review the office button is wanted.
                var button = elevator.GetElevatorButtonBySceneType(SaveManager.GetCurrentPlayerState()!.IsDayDone() ? EScene.Elevator : EScene.Office)!;
                p.ClickWorld(Flat(button.Node.WorldPosition), 30);
            }
            else
            {
                p.Wait(10);
            }
        }
        AssertTheDayWasDone(p, documents);
        Assert.Equal(0, p.Keys);
        Assert.True(carried, "no document was carried to the fax");
    }

    /// <summary>The answer a clicking player gives to the question on screen: yes (or OK, or the only button).</summary>
    private static Gravemint.Platform.UI.Button? DialogAnswer()
    {
        // If two questions were visible, the earlier one in this list would be answered. The
        // comic's question is not in it and has its own branch in the loop.
        foreach (ConfirmDialog? dialog in new ConfirmDialog?[] { RestartConfirm.instance, MarkConfirm.instance, FaxConfirm.instance, EndDayConfirm.instance })
        {
            if (dialog?.IsVisible() == true)
            {
                // The yes button counts only when it is active; a dialog without one is answered
                // with OK.
                return dialog.ButtonYes is { Node.ActiveInHierarchy: true } yes ? yes : dialog.ButtonOk;
            }
        }
        return null;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
