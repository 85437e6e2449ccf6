/*
 * Plays one night of the game across two boots that share a data folder. The first visit works
 * through a day for its salary, buys clothing and a gadget, and saves; the second continues from
 * that save, checks what was kept, and ends the day to see the gadget delivered. Visit wraps the
 * booted game and a test pointer, and its waits and clicks all advance the game through Frames.
 * Ids, shelf and money pass between the halves in locals, so the first visit has to save before it
 * is disposed.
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
/// A visit to Mortimer's shop in the whole game, headless, on the real content: the shop is reached by the
/// elevator's button and everything in it is clicked with the pointer where the player sees it.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ShopReplayTests
{
    /// <summary>
    /// One boot of the game with a pointer in place of real input. The managers are looked up
    /// through their static instances on each use, so they belong to whichever game is running;
    /// dispose one visit before starting the next.
    /// </summary>
    private sealed class Visit : IDisposable
    {
        public Visit(string? dataDir = null)
        {
            // With null the test reads the folder back from Game.DataDir; given an earlier visit's
            // folder, the game finds that visit's save.
            Game = MenuGame.Start(dataDir);
            Game.Engine.InputSource = Pointer;
        }

        public MenuGame Game { get; }
        public TestPointer Pointer { get; } = new();
        public ElevatorManager Manager => ElevatorManager.instance!;
        public NarrativeDatabase Db => GameContext.Database!;
        public int Money => Db.GetInt(GlobalVars.Money);

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // The pointer is latched before the frame so the game sees this frame's state, and
                // keys are cleared after it so that a press does not carry into the next one.
                Pointer.Latch();
                Game.Host.RunFrame();
                Pointer.ClearKeys();
            }
        }

        /// <summary>
        /// The condition is tested before each frame, so one that already holds costs no frames.
        /// The default limit is 3600 frames, a minute at 60 a second. The final assert evaluates it
        /// once more, so it must have no side effects.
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
        /// Being in the scene is not enough: the change must also have finished, or the next click
        /// could come while the scenes are still moving.
        /// </summary>
        public void Arrive(EScene scene) => Until(() => Manager.GetCurrentScene() == scene && !Manager.bIsChangingScene, "never arrived at " + scene);

        public void Move(Vector2 design, int frames = 2)
        {
            Pointer.Position = design;
            Frames(frames);
        }

        /// <summary>
        /// The pointer rests on the target for two frames before the press, so hovering settles
        /// first. The button is down for one frame, and two more after the release let the game act
        /// on it: five frames in all.
        /// </summary>
        public void Click(Vector2 design)
        {
            Move(design);
            Pointer.Down = true;
            Frames(1);
            Pointer.Down = false;
            Frames(2);
        }

        /// <summary>
        /// World units become design pixels at 100 a unit around the centre of a 1920x1080 screen,
        /// with y turned over because the screen counts downwards. World (1, 2) gives (1060, 340).
        /// </summary>
        public static Vector2 OnScreen(Vector3 world) => new(960f + world.X * 100f, 540f - world.Y * 100f);

        /// <summary>Where a control of the interface (design pixels already) is drawn.</summary>
        public static Vector2 OnUi(Gravemint.Platform.Core.Node node) => new(node.WorldPosition.X, node.WorldPosition.Y);

        /// <summary>Clicks a button of the elevator's panel where it is drawn.</summary>
        public void Press(EScene destination) => Click(OnScreen(Elevator.instance!.GetElevatorButtonBySceneType(destination)!.Node.WorldPosition));

        /// <summary>Clicks Mortimer's bubbles until he is done: his own bubble moves his line on, a choice bubble is chosen.</summary>
        public void ListenToMortimer()
        {
            var bubbles = SpeechBubbleManager.instance!;
            // Bounded so that a conversation that never ends fails the assert instead of hanging.
            // A click and its pause take 15 frames, so 40 rounds last at most 600.
            for (int i = 0; i < 40 && bubbles.IsBubbleSpeechActive(); i++)
            {
                // Spawned bubbles come before the speaker's own, so a pending choice is answered,
                // with its first option. With neither on screen, a frame is let pass and the
                // search repeats.
                var target = bubbles.SpawnedBubbles.FirstOrDefault() ?? bubbles.SpeechBubbleSpeaker;
                if (target is null)
                {
                    Frames(1);
                    continue;
                }
                Click(OnUi(target.Node));
                Frames(10);
            }
            Assert.False(bubbles.IsBubbleSpeechActive(), "Mortimer kept talking");
            Frames(2);
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Takes the first match in shelf order and throws when there is none. Items without data are
    /// passed over, so the filter never receives null.
    /// </summary>
    private static ShopItem Shelved(Func<NarrativeObject, bool> which) =>
        ShopManager.instance!.SpawnedItems.First(i => i.ItemData is { } data && which(data));

    [Fact]
    public void ASalaryBuysAGadgetAndClothesThatLastThroughASaveAndAContinue()
    {
        string dataDir;
        NarrativeObject clothing, gadget;
        List<ulong> shelfAfter;
        int moneyAfter;
        using (var v = new Visit())
        {
            dataDir = v.Game.DataDir;
            v.Game.Menu.StartNewGame();
            v.Until(() => v.Game.Scene == ComicScene.IntroComicName, "the comic never started", 60);
            // The comic is skipped by answering its confirmation directly, without the pointer.
            ComicEndConfirm.instance!.Show();
            ComicEndConfirm.instance.OnYesClicked();
            v.Arrive(EScene.Office);
            v.Until(() => DialogueManager.instance!.IsDialogueActive(), "the intro never started");
            DialogueManager.instance!.EndDialogueInstantly();
            v.Arrive(EScene.Desktop);
            // Every run starts in the issue skull and cape.
            Assert.Equal(new[] { "look_bonehead_bone" }, v.Game.Carryover.OwnedHeads.Select(id => v.Db.GetObject(id)!.Name));
            Assert.Equal(2, v.Game.Carryover.OwnedBodies.Count);

            // The day's work, the fax, Fate's review and the salary.
            var papers = PaperworkManager.instance!;
            v.Until(() => papers.PaperworkList.Count > 0, "no documents arrived");
            // Without a task or a count this is 0 and every document is marked to live. With 2
            // asked and 5 documents, the first two die and the other three live.
            int asked = (int)(GameManager.instance!.GetCurrentDayTask()?.GetNumber(Fields.TaskDeathCount) ?? 0);
            // Works on a copy, so the loop does not depend on the manager's list staying unchanged
            // while documents are marked.
            var docs = papers.PaperworkList.ToList();
            for (int i = 0; i < docs.Count; i++)
            {
                if (i < asked)
                {
                    docs[i].MarkPaperworkDie();
                    docs[i].MarkDie!.ConfirmMark();
                }
                else
                {
                    docs[i].MarkPaperworkLive();
                    docs[i].MarkLive!.ConfirmMark();
                }
            }
            FaxMachine.instance!.StartTransmission(true);
            v.Arrive(EScene.Elevator);
            v.Press(EScene.Office);
            v.Arrive(EScene.Office);
            v.Until(() => DialogueManager.instance!.IsDialogueActive(), "Fate's review never started");
            DialogueManager.instance.EndDialogueInstantly();
            v.Arrive(EScene.Elevator);
            int salary = v.Money;
            Assert.True(salary > 0, "no salary was paid");
            Assert.Equal(salary, MoneyNotification.instance!.PendingAmount);
            // The pending amount is there at once; the text is read only after 60 frames.
            v.Frames(60);
            Assert.Equal("+" + salary, MoneyNotification.instance.TextMoney!.Text);
            // Some savings from the developer's drawer, so that both purchases fit.
            for (int i = 0; i < 5; i++)
            {
                InputManager.instance!.DebugCheatMoney();
            }
            int money = v.Money;
            // Five calls add 2500 in total, so each is worth 500.
            Assert.Equal(salary + 2500, money);

            // To the shop: Mortimer's hello, and the day's offer on the shelf.
            v.Press(EScene.Shop);
            v.Arrive(EScene.Shop);
            Assert.True(SpeechBubbleManager.instance!.IsBubbleSpeechActive());
            Assert.True(ShopMortimer.instance!.bIsTalking);
            v.ListenToMortimer();
            Assert.False(ShopMortimer.instance.bIsTalking);
            Assert.True(v.Db.GetBool(ShopVars.KeeperHelloDone));
            var shop = Shop.instance!;
            var offer = ShopManager.instance!.SpawnedItems.Select(i => i.ItemData!.Id).ToList();
            Assert.Equal(v.Game.Player.CurrentDayItems, offer);
            Assert.Equal(3, offer.Count);

            // Hover the clothes: name and category on the sign, the price, the money after it, the description.
            var clothes = Shelved(i => ShopManager.CategoryOf(i) == EItemCategory.ItemVisualAccessory);
            clothing = clothes.ItemData!;
            // Price and balance are read before buying, as the sign, the HUD's sum and the later
            // balance are all checked against them.
            int price = clothes.GetPrice();
            v.Move(Visit.OnScreen(clothes.Node.WorldPosition));
            Assert.Equal(ShopManager.ItemName(clothing) + " (Clothing)", shop.TextName!.Text);
            Assert.Equal($"<color=#30E5FF>{price}</color>", shop.TextPrice!.Text);
            Assert.True(shop.SpritePriceRenderer!.Visible);
            Assert.Equal($"{money} - {price} = <color=#30E5FF>{money - price}</color>", HUDManager.instance!.TextMoney!.Text);
            Assert.Equal(v.Db.Localize(clothing, "item_description"), HUDManager.instance.HoverText);

            // Buy it: the question, yes, the money goes, Mortimer says his line about it.
            v.Click(Visit.OnScreen(clothes.Node.WorldPosition));
            Assert.True(BuyConfirm.instance!.IsVisible());
            Assert.Contains(ShopManager.ItemName(clothing), BuyConfirm.instance.TextConfirm!.Text);
            v.Click(Visit.OnUi(BuyConfirm.instance.ButtonYes!.Node));
            Assert.False(BuyConfirm.instance.IsVisible());
            Assert.Equal(money - price, v.Money);
            Assert.True(ShopManager.IsOwned(clothing));
            Assert.True(SpeechBubbleManager.instance.IsBubbleSpeechActive());
            // The fragment's name begins with its dialogue's name, followed by a dot, so the part
            // before the first dot tells which dialogue is playing.
            Assert.Equal(clothing.GetReference("item_dialogue")!.Name, SpeechBubbleManager.instance.CurrentDialogueFragment!.Name.Split('.')[0]);
            Assert.True(v.Game.Player.HasMirrorShopNotification());
            // One piece of clothing can unlock several looks: those of accessory type 1 must be
            // among the owned heads, all others among the bodies.
            Assert.All(ShopManager.instance.GetItemVariations(clothing), look =>
                Assert.Contains(look.Id, look.GetInt("item_accessory_type") == 1 ? v.Game.Carryover.OwnedHeads : v.Game.Carryover.OwnedBodies));
            v.ListenToMortimer();
            money = v.Money;

            // And a gadget for the desk.
            var widget = Shelved(i => ShopManager.CategoryOf(i) != EItemCategory.ItemVisualAccessory && i != ShopManager.instance.MirrorTemplate
                && ShopManager.instance.GetPrice(i) <= money);
            gadget = widget.ItemData!;
            price = widget.GetPrice();
            v.Click(Visit.OnScreen(widget.Node.WorldPosition));
            v.Click(Visit.OnUi(BuyConfirm.instance.ButtonYes!.Node));
            Assert.Equal(money - price, v.Money);
            Assert.True(v.Game.Player.HasOfficeShopNotification());
            v.ListenToMortimer();
            // Three items were offered and two bought, so one remains; its id must come back after
            // the reload.
            Assert.Single(ShopManager.instance.SpawnedItems);
            shelfAfter = v.Game.Player.CurrentDayItems.ToList();
            Assert.Single(shelfAfter);
            moneyAfter = v.Money;
            Assert.True(SaveManager.instance!.ForceSave(true));
        }

        // Quit and continue: the same night, the same shelf, the same money, the same things owned.
        using (var v = new Visit(dataDir))
        {
            v.Game.Menu.OnContinueClicked();
            v.Until(() => v.Game.Scene == "Game", "continue did not open the game");
            v.Arrive(EScene.Shop);
            Assert.Equal(moneyAfter, v.Money);
            // Looked up again by id, because the objects kept in the locals came from the first
            // game's database.
            Assert.True(ShopManager.IsOwned(v.Db.GetObject(clothing.Id)!));
            Assert.True(ShopManager.IsOwned(v.Db.GetObject(gadget.Id)!));
            Assert.Equal(shelfAfter, ShopManager.instance!.SpawnedItems.Select(i => i.ItemData!.Id));
            Assert.True(v.Game.Player.HasOfficeShopNotification());
            Assert.True(ShopNotification.instanceOffice!.Node.ActiveSelf);
            var call = v.Manager.GetGameSceneByType(EScene.Shop)!.Node.GetInChildren<ElevatorButton>()!;
            v.Click(Visit.OnScreen(call.Node.WorldPosition));
            v.Arrive(EScene.Elevator);

            // The night ends with the moon; the next morning the gadget lies on the desk and its badge is gone.
            v.Click(Visit.OnScreen(Elevator.instance!.ButtonList.Single(b => b.AskForDayEnd).Node.WorldPosition));
            v.Until(() => EndDayConfirm.instance!.IsVisible(), "the moon did not ask to end the day");
            v.Click(Visit.OnUi(EndDayConfirm.instance!.ButtonYes!.Node));
            v.Until(() => v.Game.Player.DayIndex == 1 && !v.Manager.bIsChangingScene, "the day did not end");
            v.Press(EScene.Desktop);
            // Also stops once the ride has begun, so the wait cannot miss a badge that opens only
            // briefly.
            v.Until(() => ShopNotification.instanceOffice!.bOpen || v.Manager.bIsChangingScene, "the badge did not open on the ride");
            v.Arrive(EScene.Desktop);
            v.Frames(3);
            Assert.False(v.Game.Player.HasOfficeShopNotification());
            Assert.False(ShopNotification.instanceOffice!.Node.ActiveSelf);
            // Exactly one active desk object may come from the bought item, so a missing gadget
            // and a doubled one both fail.
            Assert.Single(GrimDesk.instance!.DeskObjects, o => o.Node.ActiveInHierarchy && o.GetItemTemplate()?.Id == gadget.Id);
            Assert.NotEqual(shelfAfter, v.Game.Player.CurrentDayItems);
        }
    }
}
