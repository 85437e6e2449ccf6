/*
 * Plays stretches of the whole game through a nested driver, Player, which starts a headless game
 * and feeds it pointer and key input frame by frame. The tests chain its steps: a click or key
 * starts a scene change, Until or Arrive runs frames until it has finished, and only then are the
 * new scene's singletons read. Speech bubbles are worked off by ListenToTheBubbles, the dialogue
 * screen by Converse. Because managers are reached through static instances, a test disposes one
 * game before starting the next, and the shared test collection keeps its classes from running in
 * parallel.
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

namespace Gravemint.Tests.Frontend;

/// <summary>
/// The mirror and the bar in the whole game, headless, on the real content: the mirror bought in the shop and
/// a new look put on in it, seen again on the elevator's figure and after a continue; the first Saturday at the
/// bar with Gus, a drink and the quiz, and the drink's weight on the next day's marks. Everything is clicked with
/// the pointer where the player sees it.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class MirrorBarReplayTests
{
    /// <summary>
    /// Owns one running game and the pointer that feeds it; disposing the player disposes the game.
    /// Nothing moves between calls: game time passes only inside the helpers that run frames.
    /// </summary>
    private sealed class Player : IDisposable
    {
        public Player(string? dataDir = null, Action<NarrativeDatabase>? startState = null)
        {
            Game = MenuGame.Start(dataDir, startState: startState);
            // The Pointer initializer runs before the constructor body, so the pointer already
            // exists here. From this point the engine reads its input from it.
            Game.Engine.InputSource = Pointer;
        }

        public MenuGame Game { get; }
        public TestPointer Pointer { get; } = new();
        /// <summary>
        /// Read from the static instance at each use rather than cached, so it follows whichever
        /// game is running.
        /// </summary>
        public ElevatorManager Manager => ElevatorManager.instance!;
        public NarrativeDatabase Db => GameContext.Database!;

        /// <summary>
        /// Runs n frames, each with its own input: the pointer state is latched before the frame so
        /// the game sees it, and keys are cleared after it so that a key press lasts exactly one
        /// frame.
        /// </summary>
        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Pointer.Latch();
                Game.Host.RunFrame();
                Pointer.ClearKeys();
            }
        }

        /// <summary>
        /// Checks the condition before each frame, so one that already holds costs no frames. After
        /// at most 3600 frames by default it is evaluated once more for the assertion, so it must
        /// be free of side effects. A timeout fails with the last log lines.
        /// </summary>
        public void Until(Func<bool> condition, string what, int frames = 60 * 60)
        {
            for (int i = 0; i < frames && !condition(); i++)
            {
                Frames(1);
            }
            Assert.True(condition(), what + "; last log lines:\n" + Game.LastLines());
        }

        /// <summary>
        /// Being in the scene is not enough: the change must also be over, or the next click could
        /// land while the scenes are still being swapped.
        /// </summary>
        public void Arrive(EScene scene) => Until(() => Manager.GetCurrentScene() == scene && !Manager.bIsChangingScene, "never arrived at " + scene);

        /// <summary>The main menu's developer day jump: a new run that starts in the elevator on the given day.</summary>
        public void JumpToDay(int day)
        {
            // Debug mode and the day text must both be set before StartNewGame, which takes them
            // up. The text counts days from 1 while the player's DayIndex counts from 0, so
            // JumpToDay(6) gives DayIndex 5.
            GameManager.instance!.bDebugMode = true;
            Game.Menu.InputDebugDay!.Text = day.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Game.Menu.StartNewGame();
            Until(() => Game.Scene == "Game" && Manager.GetCurrentScene() == EScene.Elevator && !Manager.bIsChangingScene, "the day jump never reached the elevator", 60 * 10);
        }

        /// <summary>New game from the menu, the intro comic ended and the first briefing cut short, to the desk.</summary>
        public void NewGameToTheDesk()
        {
            Game.Menu.StartNewGame();
            Until(() => Game.Scene == ComicScene.IntroComicName, "the comic never started", 60);
            // The comic is left through its own confirmation, shown and answered with Yes, which
            // leads on to the office.
            ComicEndConfirm.instance!.Show();
            ComicEndConfirm.instance.OnYesClicked();
            Arrive(EScene.Office);
            Until(() => DialogueManager.instance!.IsDialogueActive(), "the intro never started");
            // Ending the briefing is what sends the game on to the desk, so it has to be active
            // first; hence the wait above.
            DialogueManager.instance!.EndDialogueInstantly();
            Arrive(EScene.Desktop);
        }

        /// <summary>
        /// Turns world units into design pixels: 100 pixels to the unit, the world's origin at
        /// (960, 540), and y flipped because the screen counts downwards. World (1, 2) becomes
        /// (1060, 340).
        /// </summary>
        public static Vector2 OnScreen(Vector3 world) => new(960f + world.X * 100f, 540f - world.Y * 100f);

        public static Vector2 OnScreen(Gravemint.Platform.Core.Node node) => OnScreen(node.WorldPosition);

        /// <summary>
        /// Takes design pixels, not world units. Two frames with the button up let the game notice
        /// the hover, one frame holds it down, and two more after the release let the click take
        /// effect.
        /// </summary>
        public void Click(Vector2 design)
        {
            Pointer.Position = design;
            Frames(2);
            Pointer.Down = true;
            Frames(1);
            Pointer.Down = false;
            Frames(2);
        }

        /// <summary>One key pressed and let go, as a frame of the game sees it.</summary>
        public void Key(Gravemint.Platform.Backend.Key key, int after = 2)
        {
            // Only the first of the 1 + after frames sees the key, since Frames clears the keys
            // after each; the others give the game time to react.
            Pointer.Key(key);
            Frames(1 + after);
        }

        /// <summary>
        /// Only valid in the elevator. It clicks and returns without waiting for the ride, so
        /// callers follow it with Arrive.
        /// </summary>
        public void Press(EScene destination) => Click(OnScreen(Elevator.instance!.GetElevatorButtonBySceneType(destination)!.Node));

        /// <summary>Clicks the floor's own button that calls the elevator.</summary>
        public void CallTheElevator()
        {
            // Looks the button up below the current floor's own scene node, so the same call works
            // from the desk, the shop or the bar.
            Click(OnScreen(Manager.GetGameSceneByType(Manager.GetCurrentScene())!.Node.GetInChildren<ElevatorButton>()!.Node));
            Arrive(EScene.Elevator);
        }

        /// <summary>Waits, as a player does, for the dialogue screen to fade away and the bar to be back.</summary>
        public void BackAtTheBar()
        {
            // The comparison with false matters: while there is no dialogue screen the left side
            // is null, which does not equal false, so the wait goes on.
            Until(() => DialogueScreen.instance?.bIsShown == false && Manager.GetCurrentScene() == EScene.Bar && !Manager.bIsChangingScene, "the bar never came back after the talk");
        }

        /// <summary>Clicks the speaker's bubble (moving the line on) or the first choice bubble until the talk is over.</summary>
        public void ListenToTheBubbles()
        {
            // Returns at once when no bubble speech is active, so callers may use it where a talk
            // is only possible.
            var bubbles = SpeechBubbleManager.instance!;
            for (int i = 0; i < 60 && bubbles.IsBubbleSpeechActive(); i++)
            {
                // Choice bubbles come before the speaker's, because a line that offers choices
                // needs one of them picked. Between two lines there may be neither, and then a
                // frame passes and the loop looks again.
                var target = bubbles.SpawnedBubbles.FirstOrDefault() ?? bubbles.SpeechBubbleSpeaker;
                if (target is null)
                {
                    Frames(1);
                    continue;
                }
                // Bubble positions are used as design pixels as they are; putting them through
                // OnScreen would scale and shift them a second time.
                Click(new Vector2(target.Node.WorldPosition.X, target.Node.WorldPosition.Y));
                Frames(10);
            }
            // Reached after 60 rounds at the latest, so a talk that never ends fails here instead
            // of hanging the run.
            Assert.False(bubbles.IsBubbleSpeechActive(), "the bubbles kept talking");
        }

        /// <summary>
        /// Walks the running dialogue on the dialogue screen: at a hub the option whose translation key ends with one
        /// of <paramref name="picks"/> (in turn), else the first option; otherwise the continue button. Returns the
        /// lines shown, by key.
        /// </summary>
        public List<string> Converse(params string[] picks)
        {
            var manager = DialogueManager.instance!;
            var screen = DialogueScreen.instance!;
            Until(() => manager.IsDialogueActive() && screen.ButtonContinue is not null, "no conversation started");
            var shown = new List<string>();
            // Index of the pick still waiting. It moves on only when a hub offers that pick, so a
            // pick can wait through several hubs while their first options are taken.
            int next = 0;
            for (int step = 0; manager.IsDialogueActive(); step++)
            {
                // Stops a dialogue that loops back on itself, and prints the keys walked so far to
                // show where it went round.
                Assert.True(step < 200, "the conversation did not end in 200 steps: " + string.Join(" ", shown));
                // As a player must: the line is read out and its way on (continue or the choices) is offered first.
                Until(() => !manager.IsDialogueActive() || (!screen.bIsFadingOut && (screen.ButtonContinue!.Node.ActiveSelf || screen.ButtonChoiceList.Any(b => b.Node.ActiveSelf))),
                    "the line never offered a way on", 60 * 10);
                // The wait above also ends when the dialogue does, and then there is no current
                // fragment to read.
                if (!manager.IsDialogueActive())
                {
                    break;
                }
                var line = manager.CurrentDialogueFragment!;
                // A key equal to the last one is not added again, so a line that repeats the text
                // of the choice just taken appears once in the list.
                if (shown.Count == 0 || shown[^1] != line.TextKey)
                {
                    shown.Add(line.TextKey);
                }
                var pin = line.OutputPins.Count > 0 ? line.OutputPins[0] : null;
                // A choice is due only when the first output pin has exactly one connection and
                // that leads to a hub. Otherwise hub stays null, and ProceedDialogue gets null,
                // which moves the line on as the continue button does.
                var hub = pin is { Connections.Count: 1 } && pin.Connections[0].Target.Kind == NarrativeKind.Hub ? pin.Connections[0].Target : null;
                NarrativeObject? chosen = null;
                if (hub is not null)
                {
                    var choices = screen.GetVisibleChoices(hub);
                    Assert.True(choices.Count > 0, $"a hub after '{line.TextKey}' offers no choice");
                    // An unmatched pick gives null here rather than an error; the fallback below
                    // then takes the first visible choice and the pick stays pending.
                    chosen = next < picks.Length ? choices.FirstOrDefault(c => c.TextKey.EndsWith(picks[next], StringComparison.Ordinal)) : null;
                    if (chosen is not null)
                    {
                        next++;
                    }
                    chosen ??= choices[0];
                    shown.Add(chosen.TextKey);
                }
                manager.ProceedDialogue(chosen);
                Frames(3);
            }
            // Every pick must have been used, in the order given. A pick no hub offered leaves
            // next short of the count and fails the test.
            Assert.Equal(picks.Length, next);
            return shown;
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Resolves an index into the owned heads or bodies to the narrative object behind it, from
    /// which the tests take the localized name the mirror should show. The index must lie within
    /// the owned list.
    /// </summary>
    private static NarrativeObject Look(Player p, int index, bool head) =>
        (head ? ShopManager.instance!.GetHeadByID(p.Game.Carryover.OwnedHeads[index]) : ShopManager.instance!.GetBodyByID(p.Game.Carryover.OwnedBodies[index]))!;

    [Fact]
    public void AMirrorBoughtInTheShopDressesThePlayerAndTheLookGoesEverywhereAndLasts()
    {
        // Declared outside the first using block because the second game opens the same data
        // folder and must show the very pictures recorded in the first.
        string dataDir;
        string head, body, hat;
        using (var p = new Player())
        {
            dataDir = p.Game.DataDir;
            p.NewGameToTheDesk();
            // Money for the purchases below; a new game's own funds are not relied on.
            for (int i = 0; i < 10; i++)
            {
                InputManager.instance!.DebugCheatMoney();
            }

            // The dressing room is shut without a mirror.
            p.CallTheElevator();
            Assert.False(Elevator.instance!.GetElevatorButtonBySceneType(EScene.DressingRoom)!.bIsEnabled);
            Assert.Contains("mirror", Elevator.instance.GetElevatorButtonBySceneType(EScene.DressingRoom)!.GetHoverText(), StringComparison.OrdinalIgnoreCase);

            // The shop: the mirror and a head on the shelf (the developer's restock until they are).
            p.Press(EScene.Shop);
            p.Arrive(EScene.Shop);
            p.ListenToTheBubbles();
            var shop = ShopManager.instance!;
            // Shelf places without item data are passed over, so an empty place matches nothing.
            bool Offers(Func<NarrativeObject, bool> which) => shop.SpawnedItems.Any(i => i.ItemData is { } d && which(d));
            // One matching variation is enough for the item to count, whatever its other
            // variations are.
            bool HeadItem(NarrativeObject i) => ShopManager.CategoryOf(i) == EItemCategory.ItemVisualAccessory && shop.GetItemVariations(i).Any(v => v.GetInt("item_accessory_type") == 1);
            // Both items must be on the shelf at the same time, since they are bought from one
            // stock. After 200 restocks without that, the Single or First below throws.
            for (int i = 0; i < 200 && !(Offers(d => d == shop.MirrorTemplate) && Offers(HeadItem)); i++)
            {
                InputManager.instance!.DebugResetDayAlsoRefreshesShop();
            }
            p.Frames(2);
            // The array is filled before the first purchase, so both references come from the same
            // shelf. Single demands exactly one mirror, while First accepts that several heads may
            // be on offer.
            foreach (var item in new[] { shop.SpawnedItems.Single(i => i.ItemData == shop.MirrorTemplate), shop.SpawnedItems.First(i => HeadItem(i.ItemData!)) })
            {
                p.Click(Player.OnScreen(item.Node));
                Assert.True(BuyConfirm.instance!.IsVisible());
                // The confirmation's button already gives design pixels, unlike the shelf item
                // clicked just before, which goes through OnScreen.
                p.Click(new Vector2(BuyConfirm.instance.ButtonYes!.Node.WorldPosition.X, BuyConfirm.instance.ButtonYes.Node.WorldPosition.Y));
                Assert.True(item.ItemData is { } bought && ShopManager.IsOwned(bought));
                p.ListenToTheBubbles();
            }
            Assert.True(p.Db.GetBool(BuildingVars.InventoryMirror));
            // Index 1 is put on later, so there must be a second head beside the one worn at the
            // start.
            Assert.True(p.Game.Carryover.OwnedHeads.Count >= 2, "the head bought gave no look");

            // To the dressing room: the reflection has something to say first.
            p.CallTheElevator();
            Assert.True(p.Game.Player.HasMirrorNotification());
            Assert.True(Elevator.instance!.GetElevatorButtonBySceneType(EScene.DressingRoom)!.bIsEnabled);
            p.Press(EScene.DressingRoom);
            p.Arrive(EScene.DressingRoom);
            var mirror = Mirror.instance!;
            Assert.True(SpeechBubbleManager.instance!.IsBubbleSpeechActive());
            Assert.StartsWith("conscience_first_look.", SpeechBubbleManager.instance.CurrentDialogueFragment!.Name);
            p.ListenToTheBubbles();
            Assert.Equal(p.Db.Localize(Look(p, 0, true), "item_variation_name"), mirror.TextHead!.Text);

            // A new head, the other cape and a hat, with the arrows beside the glass.
            var arrows = new List<MirrorNavigationButton>();
            p.Manager.GetGameSceneByType(EScene.DressingRoom)!.Node.GetAllInChildren(arrows);
            // Finds the right-hand arrow of a kind; Single fails if the scene has none or more
            // than one.
            Vector2 Arrow(EAccessoryType type) => Player.OnScreen(arrows.Single(a => a.Type == type && a.Direction == ELeftOrRight.Right).Node);
            p.Click(Arrow(EAccessoryType.Head));
            p.Click(Arrow(EAccessoryType.Body));
            // The hat takes two clicks to reach index 1, where the head and the body take one
            // each.
            p.Click(Arrow(EAccessoryType.Hat));
            p.Click(Arrow(EAccessoryType.Hat));
            var carry = p.Game.Carryover;
            Assert.Equal((1, 1, 1), (carry.CurrentHeadIndex, carry.CurrentBodyIndex, carry.CurrentHatIndex));
            Assert.Equal(p.Db.Localize(Look(p, 1, true), "item_variation_name"), mirror.TextHead!.Text);
            Assert.Equal(p.Db.Localize(Look(p, 1, false), "item_variation_name"), mirror.TextBody!.Text);
            (head, body, hat) = (mirror.CurrentHead, mirror.CurrentBody, mirror.CurrentHat);
            Assert.Contains("hat-01", hat);

            // Done: the plate under the mirror leads to the elevator, where the figure wears the same pictures.
            p.Click(Player.OnScreen(MirrorButton.instance!.Node));
            p.Arrive(EScene.Elevator);
            Assert.True(Elevator.instance.bShowsLook);
            Assert.Equal((head, body, hat), (Elevator.instance.CurrentHead, Elevator.instance.CurrentBody, Elevator.instance.CurrentHat));
            // Leaving with a changed look must also reach the narrative database, through the flag
            // the bar defines and the name of the current head.
            Assert.True(p.Db.GetBool(Bar.VisageChanged));
            Assert.NotEqual("bonehead", p.Db.GetText("inventory.current_head"));
            // Saved explicitly, because the next game has only what is on disk in dataDir to
            // restore the look from.
            Assert.True(SaveManager.instance!.ForceSave(true));
        }

        // Quit and continue: the save kept the look, and the figure still wears it.
        using (var p = new Player(dataDir))
        {
            p.Game.Menu.OnContinueClicked();
            p.Until(() => p.Game.Scene == "Game", "continue did not open the game");
            p.Arrive(EScene.Elevator);
            var carry = p.Game.Carryover;
            Assert.Equal((1, 1, 1), (carry.CurrentHeadIndex, carry.CurrentBodyIndex, carry.CurrentHatIndex));
            // The figure is refreshed by hand before its pictures are compared with those recorded
            // before the quit.
            Elevator.instance!.UpdatePlayerChibi();
            Assert.Equal((head, body, hat), (Elevator.instance.CurrentHead, Elevator.instance.CurrentBody, Elevator.instance.CurrentHat));
        }
    }

    [Fact]
    public void TheMirrorIsPlayedFromTheKeyboardAloneItsArrowsItsDonePlateAndTheBed()
    {
        // The flag is set in the starting state, so the dressing room opens without a trip to the
        // shop.
        using var p = new Player(startState: db => db.SetBool(BuildingVars.InventoryMirror, true));
        p.NewGameToTheDesk();
        // Gives the arrows something to step to; with a single head, Enter on the arrow below
        // could not raise the index.
        InputManager.instance!.DebugAddAllAccessories();
        p.CallTheElevator();
        p.Press(EScene.DressingRoom);
        p.Arrive(EScene.DressingRoom);
        p.ListenToTheBubbles();

        var play = InputManager.instance.Keyboard;
        var reached = new HashSet<object>();
        // Collects what Tab reaches instead of checking an order, so the test holds however the
        // controls are sequenced. Focus may be null between stops.
        for (int i = 0; i < 20; i++)
        {
            p.Key(Gravemint.Platform.Backend.Key.Tab);
            if (play.Focused is { } f)
            {
                reached.Add(f);
            }
        }
        var arrows = new List<MirrorNavigationButton>();
        p.Manager.GetGameSceneByType(EScene.DressingRoom)!.Node.GetAllInChildren(arrows);
        // The count also guards the next check, since Assert.All passes on an empty list.
        Assert.Equal(6, arrows.Count);
        Assert.All(arrows, a => Assert.Contains(a, reached));
        Assert.Contains(MirrorButton.instance!, reached);
        Assert.Contains(Bed.instance!, reached);

        // The next head, chosen with Tab and put on with Enter; the ring shows on the arrow.
        var nextHead = arrows.Single(a => a.Type == EAccessoryType.Head && a.Direction == ELeftOrRight.Right);
        for (int i = 0; i < 20 && !ReferenceEquals(play.Focused, (object)nextHead); i++)
        {
            p.Key(Gravemint.Platform.Backend.Key.Tab);
        }
        Assert.Same((object)nextHead, play.Focused);
        Assert.True(nextHead.IsLit);
        Assert.False(play.RingArea.IsEmpty);
        // Taken just before Enter, so the test asks for one step forward rather than for a fixed
        // index.
        int head = p.Game.Carryover.CurrentHeadIndex;
        p.Key(Gravemint.Platform.Backend.Key.Enter);
        Assert.Equal(head + 1, p.Game.Carryover.CurrentHeadIndex);
    }

    [Fact]
    public void AtTheBarTheKeyboardReachesThePatronAndOmbrelAndEnterStartsTheirTalk()
    {
        using var p = new Player();
        p.JumpToDay(6);
        p.Press(EScene.Desktop);
        p.Arrive(EScene.Desktop);
        // Finishing the day's desk work is what opens the bar, so it has to come before the
        // elevator button is pressed.
        EndingRun.WorkTheDesk(p.Game, _ => false);
        p.Press(EScene.Bar);
        p.Arrive(EScene.Bar);
        var bar = Bar.instance!;
        var gus = bar.PatronJanitor!;

        var play = InputManager.instance!.Keyboard;
        var reached = new HashSet<object>();
        for (int i = 0; i < 12; i++)
        {
            p.Key(Gravemint.Platform.Backend.Key.Tab);
            if (play.Focused is { } f)
            {
                reached.Add(f);
            }
        }
        Assert.Contains(gus, reached);
        Assert.Contains(bar.Bartender!, reached);

        // Tab goes on from wherever the first loop left the focus, at most 12 presses until it
        // rests on Gus.
        for (int i = 0; i < 12 && !ReferenceEquals(play.Focused, gus); i++)
        {
            p.Key(Gravemint.Platform.Backend.Key.Tab);
        }
        Assert.True(gus.IsLit); // lit as under the pointer
        p.Key(Gravemint.Platform.Backend.Key.Enter);
        p.Until(() => DialogueManager.instance!.IsDialogueActive(), "Enter on Gus started no conversation", 60 * 3);
        Assert.Equal(EDialoguePartner.Janitor, DialogueManager.instance!.DialoguePartner);
        // With no picks, the first option is taken at each hub.
        p.Converse();
        p.BackAtTheBar();
        Assert.False(gus.bCanTalk);
        // As many presses as it took to find him at most, checked after each one, so a brief stop
        // on Gus would be caught too.
        for (int i = 0; i < 12; i++)
        {
            p.Key(Gravemint.Platform.Backend.Key.Tab);
            Assert.False(ReferenceEquals(play.Focused, gus), "Gus, who has said his piece, still takes the keyboard");
        }
    }

    [Fact]
    public void TheMoonChosenFromTheKeyboardAsksAndOnlyTheQuestionShowsARing()
    {
        using var p = new Player();
        p.NewGameToTheDesk();
        EndingRun.WorkTheDesk(p.Game, _ => false);
        p.Press(EScene.Office);
        p.Arrive(EScene.Office);
        p.Until(() => DialogueManager.instance!.IsDialogueActive(), "Fate's review never started");
        // Cutting the review short brings the player to the elevator, where the moon can be
        // chosen.
        DialogueManager.instance!.EndDialogueInstantly();
        p.Arrive(EScene.Elevator);

        var play = InputManager.instance!.Keyboard;
        // The moon is recognised by what it does: it must be the one elevator button that asks for
        // the day's end.
        var moon = Elevator.instance!.ButtonList.Single(b => b.AskForDayEnd);
        for (int i = 0; i < 12 && !ReferenceEquals(play.Focused, moon); i++)
        {
            p.Key(Gravemint.Platform.Backend.Key.Tab);
        }
        Assert.Same(moon, play.Focused);
        Assert.False(play.RingArea.IsEmpty);
        p.Key(Gravemint.Platform.Backend.Key.Enter);
        Assert.True(EndDayConfirm.instance!.IsVisible());
        Assert.True(play.RingArea.IsEmpty, "the moon's ring still shows under the question's own");
        // The question opens with its own focus on Yes, so one step right is needed before Enter
        // answers No.
        p.Key(Gravemint.Platform.Backend.Key.Right);
        p.Key(Gravemint.Platform.Backend.Key.Enter); // No
        Assert.False(EndDayConfirm.instance.IsVisible());
        // Gives the elevator a few frames to take the keyboard back after the question closes.
        p.Frames(3);
        Assert.Same(moon, play.Focused);
        Assert.False(play.RingArea.IsEmpty); // back on the moon
    }

    [Fact]
    public void TheFirstSaturdayAtTheBarGusADrinkAndTheQuizAndTheDrinkWeighsOnTheNextDaysMarks()
    {
        using var p = new Player();
        p.JumpToDay(6);
        Assert.Equal(5, p.Game.Player.DayIndex);
        // Shut before the desk work and open after it; the same button is checked again below.
        Assert.False(Elevator.instance!.GetElevatorButtonBySceneType(EScene.Bar)!.bIsEnabled);
        p.Press(EScene.Desktop);
        p.Arrive(EScene.Desktop);
        EndingRun.WorkTheDesk(p.Game, _ => false);

        // Saturday night: the bar is open.
        Assert.True(Elevator.instance.GetElevatorButtonBySceneType(EScene.Bar)!.bIsEnabled);
        p.Press(EScene.Bar);
        p.Arrive(EScene.Bar);
        var bar = Bar.instance!;
        Assert.Equal(new[] { bar.PatronJanitor }, bar.PresentPatrons());
        Assert.Equal("janitor", p.Db.GetText(Bar.CurrentPatron));
        Assert.Equal("", p.Db.GetText(BuildingVars.BarCurrentDrink));

        // Gus lights up under the pointer, and talks.
        var gus = bar.PatronJanitor!;
        p.Pointer.Position = Player.OnScreen(gus.Node);
        p.Frames(3);
        Assert.True(gus.IsLit);
        p.Click(Player.OnScreen(gus.Node));
        var gusLines = p.Converse();
        Assert.Contains("gus_bar.j03", gusLines);
        Assert.Equal(EDialoguePartner.Janitor, DialogueManager.instance!.DialoguePartner);
        p.BackAtTheBar();
        Assert.False(gus.bCanTalk);

        // Ombrel: the evening's own conversation, Fate's drink, the quiz, goodnight.
        p.Click(Player.OnScreen(bar.Bartender!.Node));
        // These are key endings for three separate hubs, used in turn; hubs offering none of them
        // get their first choice.
        var lines = p.Converse("ombrel_bar.o08", "ombrel_bar.o26", "ombrel_bar.o31");
        Assert.Equal("ombrel_hello.o01", lines[0]);
        Assert.Contains("ombrel_day06.a02", lines);
        Assert.Equal("gravemint", p.Game.Player.CurrentDrink);
        Assert.Contains("gravemint", p.Game.Carryover.DrinksDrankList);
        string question = lines.First(k => k.StartsWith("ombrel_bar.q", StringComparison.Ordinal) && k.EndsWith("0", StringComparison.Ordinal));
        // The question's number stands between the prefix and the final character, which is cut
        // off: "ombrel_bar.q70" gives 7 and "ombrel_bar.q120" gives 12.
        int firstQuestion = int.Parse(question["ombrel_bar.q".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(firstQuestion, 0, 12);
        // Two numbers have left the pool by now, and the stored quiz number is not the one first
        // asked.
        Assert.Equal(Bar.QuizCount - 2, bar.AvailableQuizNumbers.Count);
        Assert.NotEqual(firstQuestion, p.Db.GetInt(Bar.QuizNumber));
        p.BackAtTheBar();

        // Fate's review, the moon, Sunday at the desk: the house spirit makes ecology move a quarter more.
        p.CallTheElevator();
        p.Press(EScene.Office);
        p.Arrive(EScene.Office);
        p.Until(() => DialogueManager.instance!.IsDialogueActive(), "Fate's review never started");
        DialogueManager.instance!.EndDialogueInstantly();
        p.Arrive(EScene.Elevator);
        p.Click(Player.OnScreen(Elevator.instance.ButtonList.Single(b => b.AskForDayEnd).Node));
        p.Until(() => EndDayConfirm.instance!.IsVisible(), "the moon did not ask to end the day");
        p.Click(new Vector2(EndDayConfirm.instance!.ButtonYes!.Node.WorldPosition.X, EndDayConfirm.instance.ButtonYes.Node.WorldPosition.Y));
        p.Until(() => p.Game.Player.DayIndex == 6 && !p.Manager.bIsChangingScene, "the day did not end");
        p.Press(EScene.Desktop);
        p.Arrive(EScene.Desktop);
        var papers = PaperworkManager.instance!;
        p.Until(() => papers.PaperworkList.Count > 0, "no documents on Sunday");
        Assert.Equal("gravemint", p.Game.Player.CurrentDrink);
        // Looks for a document on which the factor 1.25 changes the whole-number result. On one
        // where the extra quarter vanishes, the check below would pass with or without the drink.
        var doc = papers.PaperworkList.FirstOrDefault(d => new ProfileDeathData(d.AssignedProfile!) is var c && WorldParameters.Amount(c.Ecology, 1.25f, false) != (int)c.Ecology)
            ?? throw new InvalidOperationException("no document on Sunday whose ecology a drink would change");
        var data = new ProfileDeathData(doc.AssignedProfile!);
        // Both marks are read before the document is stamped, because the assertions compare the
        // change and not the total.
        int ecology = p.Db.GetInt("rep.ecology"), health = p.Db.GetInt("rep.health");
        doc.MarkPaperworkDie();
        doc.MarkDie!.ConfirmMark();
        // Ecology must move by the amount at factor 1.25 and health by the amount at 1, which
        // shows that the drink leaves health alone.
        Assert.Equal(WorldParameters.Amount(data.Ecology, 1.25f, false), p.Db.GetInt("rep.ecology") - ecology);
        Assert.Equal(WorldParameters.Amount(data.Health, 1f, false), p.Db.GetInt("rep.health") - health);
    }
}
