/*
 * Checks how pointer, touch and key input is routed depending on what is under the pointer and
 * what is on screen. Each test starts a DeskWorld, feeds its Pointer and runs frames, since input
 * takes effect only when a frame is processed. The results are read from the marker, the
 * elevator's scroll position, or the narrative database and player state.
 */
using System.Numerics;
using Gravemint.Building;
using Gravemint.Frontend;
using Gravemint.Narrative;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Picking;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Desk;

/// <summary>The input router in the game booted through its boot: what reaches the desk, the elevator and the developer.</summary>
[Collection(GameCollection.Name)]
public class InputRoutingTests
{
    [Fact]
    public void A_release_over_a_plain_collider_puts_the_held_marker_down()
    {
        using var w = DeskWorld.Create();
        // Something on the desk that can be hit but not clicked (a decoration).
        var plain = w.Engine.Scenes.Active.CreateNode("Decoration");
        // Lies exactly where the second click lands, so that click hits a collider with nothing to
        // interact with.
        plain.LocalPosition = new Vector3(0f, -1.5f, -5f);
        plain.AddBehaviour<BoxCollider>().Size = new Vector2(1f, 1f);
        w.Click(DeskWorld.Flat(w.Marker.Node.WorldPosition));
        Assert.True(w.Marker.bIsPickedUp);
        w.Click(new Vector2(0f, -1.5f));
        Assert.False(w.Marker.bIsPickedUp);
    }

    [Fact]
    public void The_developer_keys_rest_while_the_options_are_shown()
    {
        using var w = DeskWorld.Create();
        w.Game.bDebugMode = true;
        int health = w.Db.GetInt(GlobalVars.Health);
        OptionsManager.instance!.Show();
        // The same key is pressed twice in this test: here with the options open, where health
        // must stay put, and again after they close, where it must rise by 100.
        w.Pointer.Key(Key.D1);
        w.Frames(1);
        Assert.Equal(health, w.Db.GetInt(GlobalVars.Health));
        OptionsManager.instance.OnBackClicked();
        w.Frames(1);
        w.Pointer.Key(Key.D1);
        w.Frames(1);
        Assert.Equal(health + 100, w.Db.GetInt(GlobalVars.Health));
    }

    [Fact]
    public void In_the_elevator_a_finger_dragged_up_the_screen_scrolls_the_building_up_and_down_scrolls_it_down()
    {
        using var w = DeskWorld.Create();
        ElevatorManager.instance!.SwitchScene(EScene.Elevator, false);
        // The scene change runs over several frames, and Elevator.instance is read only once it
        // has ended.
        Assert.True(w.Host.RunUntil(() => !ElevatorManager.instance.bIsChangingScene, 300));
        var elevator = Elevator.instance!;
        // Over empty sky, left of the cabin and the buttons.
        w.Pointer.Position = new Vector2(300, 540);
        w.Frames(2);
        // Makes sure the drag starts over nothing clickable, so the touch scrolls instead of
        // pressing a button.
        Assert.Null(w.Input.LastHitInteractable);
        // Puts a finger down, moves it in ten equal steps and lifts it. From 700 to 400 the steps
        // are 670, 640 and so on; screen Y grows downwards, so this is a move up. The result is
        // the scroll distance measured just after the release, before the coasting adds to it.
        float Drag(int finger, float fromY, float toY)
        {
            float before = elevator.ScrollPosition.Y;
            w.Pointer.Touches.Add(new TouchPoint(finger, new Vector2(300, fromY)));
            w.Frames(1);
            for (int i = 1; i <= 10; i++)
            {
                w.Pointer.Touches[0] = new TouchPoint(finger, new Vector2(300, fromY + (toY - fromY) * i / 10f));
                w.Frames(1);
            }
            w.Pointer.Touches.Clear();
            w.Frames(1);
            float moved = elevator.ScrollPosition.Y - before;
            w.Frames(240);  // the building coasts to a stop and the nearest floor settles at the cabin
            return moved;
        }
        Assert.True(Drag(1, 700, 400) > 0f, "up the screen: up");
        Assert.True(Drag(2, 400, 700) < 0f, "down the screen: down");
    }

    [Fact]
    public void The_developers_clear_save_starts_everything_afresh_with_a_new_spawn_counter()
    {
        using var w = DeskWorld.Create();
        w.Game.bDebugMode = true;
        // Money and coin flips are set to non-zero values first, so the zeros below can only come
        // from the clear.
        w.Db.SetInt(GlobalVars.Money, 900);
        w.Carryover.AmountOfCoinFlips = 7;
        w.Pointer.Key(Key.C);
        w.Frames(1);
        Assert.Equal(0, w.Db.GetInt(GlobalVars.Money));
        Assert.Equal(0, w.Carryover.AmountOfCoinFlips);
        // The new counter varies, so only its two-digit range is checked.
        Assert.InRange(w.Player.GetSpawnCounter(), 10, 99);
    }
}
