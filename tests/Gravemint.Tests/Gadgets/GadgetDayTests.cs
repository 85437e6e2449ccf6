/*
 * Drives one long play session and then a second one continued from its save. PlayWith puts a
 * single gadget through every handling, using GrabPoint to find a spot where the pointer really
 * hits it, and EndTheDay carries the game from the desk through fax, review and elevator to the
 * next morning. The steps build on each other: click counts, salary, banked coins and the final
 * layout are all checked against what earlier steps did. The first game must be saved and disposed
 * before the second opens the same data folder, because the game's managers are static.
 */
using System.Numerics;
using Gravemint.Audio;
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Gadgets;
using Gravemint.Narrative;
using Gravemint.Platform.Picking;
using Gravemint.State;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Gadgets;

/// <summary>
/// Two days of a bored reaper with every gadget, played through the game's own boot from the main menu:
/// everything is clicked, dragged, put into a drawer and taken out again; the salary's coins are flipped and
/// banked; the radio's station and the desk's layout come back after a save and a continue.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class GadgetDayTests
{
    private static readonly ECustomName[] AllSpirits = { ECustomName.Gravemint, ECustomName.SugarAndSpice, ECustomName.RainbowsAndPuppies, ECustomName.BloodAndGuts, ECustomName.BeepsAndBoops };

    /// <summary>
    /// Offsets in world units, tried in order with the centre first, so an uncovered item is held
    /// in its middle. The farthest lie about 0.63 away.
    /// </summary>
    private static readonly Vector2[] Around =
    {
        Vector2.Zero, new(0.3f, 0f), new(-0.3f, 0f), new(0f, 0.3f), new(0f, -0.3f), new(0.5f, 0.3f), new(-0.5f, -0.3f), new(0.6f, -0.2f), new(-0.6f, 0.2f),
    };

    /// <summary>A point where the pointer picks <paramref name="item"/> first (others may lie over parts of it).</summary>
    private static Vector2 GrabPoint(GadgetDesk d, DeskItem item)
    {
        var hits = new List<Collider>();
        var centre = GadgetDesk.Flat(item.Node.WorldPosition);
        foreach (var offset in Around)
        {
            // Emptied for each offset, so that a hit from the previous point cannot be taken for
            // one here.
            hits.Clear();
            d.Engine.Picking.PickAll(centre + offset, hits);
            // Colliders on the drawer layer are passed over; the first other hit decides. It may
            // sit on a child node, so its owner is looked up through the parents.
            var first = hits.FirstOrDefault(h => h.Layer != InputManager.DrawerLayer);
            if (first is not null && first.Node.GetInParents<DeskItem>() == item)
            {
                return centre + offset;
            }
        }
        // Failing here names the covered item, instead of letting the caller click or drag
        // whatever lies on top of it.
        throw new Xunit.Sdk.XunitException($"{item.Node.Name} cannot be picked anywhere near {centre}");
    }

    /// <summary>
    /// Returns at once for anything but a coin. A coin gets 90 frames, a second and a half, to
    /// land, so that the drag that follows starts from a coin at rest.
    /// </summary>
    private static void WaitForFlip(GadgetDesk d, DeskItem item)
    {
        if (item is FlippingCoin coin)
        {
            Assert.True(d.RunUntil(() => !coin.bIsSpinning, 90));
        }
    }

    /// <summary>Hovered, clicked, dragged a little, put into the open left drawer, taken out and put back.</summary>
    private static void PlayWith(GadgetDesk d, DeskItem item)
    {
        string name = item.Node.Name;
        // Taken before anything is touched, as both the target of the way back and the measure of
        // whether the item returned.
        var home = GadgetDesk.Flat(item.Node.WorldPosition);
        var grab = GrabPoint(d, item);
        string hover = d.HoverAt(grab);
        Assert.False(hover.StartsWith("General.", StringComparison.Ordinal), $"{name} shows a raw key: {hover}");
        d.Click(grab);
        WaitForFlip(d, item);
        // PlayWith clicks each gadget once, which would leave the lamp off; the second click
        // restores the light that the test later expects.
        if (item is DeskLamp)
        {
            d.Click(grab); // and on again
        }

        var drawer = GrimDeskDrawer.instanceLeft!;
        d.SetDrawer(drawer, true);
        d.Drag(GrabPoint(d, item), GadgetDesk.Felt(ELeftOrRight.Left), 12);
        Assert.True(item.IsInDrawer(), $"{name} did not go into the drawer");
        // Inside the drawer the sprite must carry that drawer's mask, and once out again none, or
        // it would be clipped on the open desk.
        Assert.Same(drawer.Mask, item.Node.GetInChildren<Gravemint.Platform.Drawing.SpriteRenderer>()!.Mask);
        // Shutting and reopening proves that the item stays in the drawer rather than merely lying
        // over it.
        d.SetDrawer(drawer, false);
        d.SetDrawer(drawer, true);
        Assert.True(item.IsInDrawer());
        var inDrawer = GadgetDesk.Flat(item.Node.WorldPosition);
        d.Drag(GrabPoint(d, item), home + (inDrawer - GadgetDesk.Flat(item.Node.WorldPosition)), 12);
        Assert.False(item.IsInDrawer(), $"{name} did not come out of the drawer");
        Assert.Null(item.Node.GetInChildren<Gravemint.Platform.Drawing.SpriteRenderer>()!.Mask);
        d.SetDrawer(drawer, false);
        d.Frames(2);
        // A spirit circles a point beside its drop, so its distance from home says nothing; the
        // piglet is exempt as well.
        if (item is not Spirit and not Piglet)
        {
            // An item may have been held up to 0.63 off its centre, the farthest offset in Around,
            // so 0.7 leaves room for that.
            Assert.True(Vector2.Distance(home, GadgetDesk.Flat(item.Node.WorldPosition)) < 0.7f, $"{name} did not come back home");
        }
    }

    private static void WorkTheDesk(GadgetDesk d)
    {
        var papers = PaperworkManager.instance!;
        int count = DesktopManager.instance!.GetProfiles().Count;
        Assert.True(d.RunUntil(() => papers.PaperworkList.Count == count, 600), "the documents never arrived on the desk");
        // As the task asks, so that the day is paid: the first ones to die, the others spared.
        int asked = (int)(GameManager.instance!.GetCurrentDayTask()?.GetNumber(Fields.TaskDeathCount) ?? 0);
        // A copy, so the index stays valid whatever marking does to the manager's own list.
        var docs = papers.PaperworkList.ToList();
        for (int i = 0; i < docs.Count; i++)
        {
            // With two deaths asked and five documents, indexes 0 and 1 die and 2 to 4 live. The
            // reaper's own profile is spared even among the first, and with no task, asked is 0
            // and all live.
            if (i < asked && docs[i].AssignedProfile != GameManager.instance.GrimReaperPaperworkProfile)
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
        // Sent last, when every document carries a confirmed mark.
        FaxMachine.instance!.StartTransmission(true);
    }

    private static void EndTheDay(GadgetDesk d)
    {
        WorkTheDesk(d);
        // Arrive only waits: after the fax the game itself must take the player to the elevator.
        // The office below is a ride the test asks for.
        d.Arrive(EScene.Elevator);
        Assert.True(d.Player.IsFaxSent());
        d.GoTo(EScene.Office);
        Assert.True(d.RunUntil(() => DialogueManager.instance!.IsDialogueActive(), 60 * 20), "the day's review never started");
        d.Frames(10);
        DialogueManager.instance!.EndDialogueInstantly();
        d.Arrive(EScene.Elevator);
        Assert.True(d.Player.IsDayDone());
        // Pressing the button for the elevator while standing in it leads to the end-of-day
        // question, which the next line answers with yes.
        Elevator.instance!.GetElevatorButtonBySceneType(EScene.Elevator)!.Interact();
        EndDayConfirm.instance!.ButtonYes!.Click();
        Assert.True(d.RunUntil(() => !d.Manager.bIsChangingScene, 60 * 20));
        d.GoTo(EScene.Desktop);
    }

    [Fact]
    public void A_bored_reapers_two_days_with_every_gadget_survive_a_save_and_a_continue()
    {
        // The piggy bank is held back so that the first salary lands on the desk as coins.
        var owned = GadgetDesk.GadgetVariables.Where(v => v != PiggyBank.OwnedVariable).ToArray();
        // Declared outside the using block because the second game is started from this folder
        // after the first is disposed.
        string dataDir;
        Vector2 radioPlace = new(-4.2f, -1.3f);
        using (var d = GadgetDesk.Start(owned, beforeDesk: g =>
               {
                   g.Carry.OwnedSpirits.AddRange(AllSpirits);
                   g.Db.SetBool(Egg.UnlockedVariable, true);
               }))
        {
            dataDir = d.DataDir;
            var gadgets = new DeskItem[]
            {
                DecisionCoin.instance!, Cactus.instance!, CatToy.instance!, Spinner.instance!, Egg.instance!, DeskLamp.instance!,
                Radio.instance!, Gravemint.Gadgets.Calendar.instance!, Plaque.instance!, Flyer.instance!,
            }.Concat(AllSpirits.Select(s => (DeskItem)Spirit.GetInstance(s)!)).ToList();
            Assert.All(gadgets, g => Assert.True(g.Node.ActiveInHierarchy, g.Node.Name + " is not on the desk"));
            foreach (var gadget in gadgets)
            {
                PlayWith(d, gadget);
            }
            // These counts rest on PlayWith clicking once: one click moves the radio to Swing,
            // flips the coin once and pokes the egg once. Had a hover or drag counted as a click,
            // they would be higher.
            Assert.Equal(EDesktopMusic.Swing, d.Carry.CurrentDesktopMusic);
            Assert.Equal(1, d.Carry.AmountOfCoinFlips);
            Assert.True(DeskLamp.instance!.IsLightOn());
            Assert.Equal(1, Egg.instance!.Clicks);

            // The day's salary comes as coins: there is no piggy bank yet.
            EndTheDay(d);
            Assert.Equal(1, d.Player.DayIndex);
            int money = d.Db.GetInt(GlobalVars.Money);
            Assert.True(money >= 100, "no salary was paid");
            var coins = d.Desk.SalaryCoinList.ToList();
            // One coin for each full hundred by integer division: 250 would give two.
            Assert.Equal(money / 100, coins.Count);
            Assert.Equal(1, Gravemint.Gadgets.Calendar.instance!.DayMarkers.Count(m => m.ActiveSelf));

            // The piggy bank arrives; each coin, from the top of the heap down, is flipped and then fed to it.
            d.Db.SetBool(PiggyBank.OwnedVariable, true);
            d.Desk.UpdateDeskItemOwnedStatus();
            var bank = PiggyBank.instance!;
            // A coin lower in the heap is covered until those above it are banked, so GrabPoint
            // could fail in the other order.
            foreach (var coin in Enumerable.Reverse(coins))
            {
                d.Click(GrabPoint(d, coin));
                Assert.True(coin.bIsSpinning);
                WaitForFlip(d, coin);
                // Exactly one landing in total, whichever side came up.
                Assert.Equal(1, coin.Landings.Sum());
                d.Drag(GrabPoint(d, coin), GadgetDesk.Flat(bank.Node.WorldPosition) + new Vector2(0.4f, 0.1f), 12);
                Assert.True(coin.IsDestroyed, "a coin was not banked");
            }
            Assert.Equal(coins.Count * 100, d.Carry.AmountOfMoneyBanked);
            // Banking moves coins, not money: the salary was already in the balance, which must
            // stay as it was.
            Assert.Equal(money, d.Db.GetInt(GlobalVars.Money));
            PlayWith(d, bank);

            // Left as the reaper leaves it: the radio moved, the cactus in the right drawer.
            d.Drag(GrabPoint(d, Radio.instance!), radioPlace, 12);
            var right = GrimDeskDrawer.instanceRight!;
            d.SetDrawer(right, true);
            d.Drag(GrabPoint(d, Cactus.instance!), GadgetDesk.Felt(ELeftOrRight.Right), 12);
            Assert.True(Cactus.instance!.IsInDrawer());
            d.SetDrawer(right, false);
            // Saved only after the radio is moved and the drawer shut, as this layout is what the
            // second game must show.
            Assert.True(SaveManager.instance!.ForceSave(true));
            var errors = d.Log.Lines.Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToList();
            Assert.True(errors.Count == 0, "errors while playing:\n" + string.Join("\n", errors.Take(10)));
        }

        // An empty list, not null, which would grant every gadget. Whatever is owned now can only
        // have come from the save.
        using (var again = GadgetDesk.Start(Array.Empty<string>(), continueFrom: dataDir))
        {
            Assert.Equal(1, again.Player.DayIndex);
            Assert.Equal(EDesktopMusic.Swing, again.Carry.CurrentDesktopMusic);
            // The saved station is there at once, but the music gets up to 300 frames, five
            // seconds, to reach its theme.
            Assert.True(again.RunUntil(() => AudioManager.instance!.CurrentMusic == AudioManager.instance.DeskThemeSwing, 300));
            Assert.True(Cactus.instance!.Node.ActiveSelf);
            Assert.True(Cactus.instance.IsInDrawer());
            Assert.Equal(radioPlace.X, Radio.instance!.Node.WorldPosition.X, 2);
            Assert.Equal(radioPlace.Y, Radio.instance.Node.WorldPosition.Y, 2);
            Assert.True(again.Carry.AmountOfMoneyBanked >= 100);
            // Banked coins must not return to the desk with the saved balance.
            Assert.Empty(again.Desk.SalaryCoinList);
            Assert.True(PiggyBank.instance!.Node.ActiveSelf);
            Assert.All(AllSpirits, s => Assert.True(Spirit.GetInstance(s)!.Node.ActiveSelf));

            // And on to the next station.
            again.Click(GrabPoint(again, Radio.instance!));
            again.Seconds(1.5f);
            // One click moves one station on, from the restored Swing to Chill, so the radio
            // continues from the saved place.
            Assert.Equal(EDesktopMusic.Chill, again.Carry.CurrentDesktopMusic);
        }
    }
}
