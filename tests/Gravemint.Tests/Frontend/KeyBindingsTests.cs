/*
 * Checks the rules for choosing keys, first on bare Options objects and then through the controls
 * screen of a running game. KeyBindings keeps only the choices that differ from the defaults,
 * swaps keys when two actions would share one, and refuses keys with a fixed use. Validate handles
 * entries that came from a file instead of through Set. The last test follows one choice from key
 * press to saved file to the next start.
 */
using Gravemint.Frontend;
using Gravemint.Platform.Backend;
using Gravemint.State;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Frontend;

/// <summary>The player's keys: one per action, swapped rather than shared, kept readable in the options file.</summary>
[Collection(GameCollection.Name)]
public sealed class KeyBindingsTests
{
    [Fact]
    public void Giving_an_action_the_key_of_another_swaps_the_two_and_a_default_again_leaves_the_file_entry_out()
    {
        var o = new Options();
        // D is the default of MarkDie and M that of Marker, so this one call changes two actions
        // and stores both.
        Assert.True(KeyBindings.Set(o, EInputAction.Marker, Key.D));
        Assert.Equal(Key.D, KeyBindings.Get(o, EInputAction.Marker));
        Assert.Equal(Key.M, KeyBindings.Get(o, EInputAction.MarkDie));
        Assert.Equal(new Dictionary<string, string> { ["Marker"] = "D", ["MarkDie"] = "M" }, o.KeyBindings);

        Assert.True(KeyBindings.Set(o, EInputAction.Marker, Key.M)); // back: both defaults again
        Assert.Empty(o.KeyBindings);
        // As many distinct keys as actions means that no two actions share one.
        Assert.Equal(KeyBindings.Actions.Count(), KeyBindings.Actions.Select(a => KeyBindings.Get(o, a)).Distinct().Count());
    }

    [Theory]
    [InlineData(Key.Up)]
    [InlineData(Key.Space)]
    [InlineData(Key.D1)]
    [InlineData(Key.F11)]
    [InlineData(Key.LeftShift)]
    public void Keys_with_a_fixed_use_are_refused(Key key)
    {
        // A refusal must leave no trace: the default F still answers and nothing is stored.
        var o = new Options();
        Assert.False(KeyBindings.Set(o, EInputAction.SendFax, key));
        Assert.Equal(Key.F, KeyBindings.Get(o, EInputAction.SendFax));
        Assert.Empty(o.KeyBindings);
    }

    /// <summary>
    /// In turn: an unknown action, an unknown key, a key with a fixed use, and M, which collides
    /// with the default of Marker. In the collision both actions end up on their defaults.
    /// </summary>
    [Theory]
    [InlineData("Teleport", "T", "names no action")]
    [InlineData("SendFax", "Banana", "not a key the game lets you choose")]
    [InlineData("SendFax", "Up", "not a key the game lets you choose")]
    [InlineData("SendFax", "M", "have the same key M")]
    public void A_bad_entry_in_the_options_file_is_named_in_the_log_and_the_default_is_used(string action, string key, string message)
    {
        using var game = MenuGame.Start();
        var o = new Options();
        o.KeyBindings[action] = key;
        KeyBindings.Validate(o, "Options.RIP");
        Assert.True(game.Logged(message), game.LastLines());
        Assert.True(game.Logged("Options.RIP"), game.LastLines());
        Assert.Equal(Key.F, KeyBindings.Get(o, EInputAction.SendFax));
        Assert.Equal(Key.M, KeyBindings.Get(o, EInputAction.Marker));
    }

    [Fact]
    public void A_key_chosen_on_the_controls_screen_is_kept_in_the_options_file_and_read_back_at_the_next_start()
    {
        string dataDir;
        using (var game = MenuGame.Start())
        {
            dataDir = game.DataDir;
            Assert.True(game.RunUntil(() => ControlsScreen.instance is not null, 300), "the options were never built");
            OptionsManager.instance!.Show();
            var controls = ControlsScreen.instance!;
            controls.Show();
            controls.StartWaiting(EInputAction.SendFax);
            var keys = new Gravemint.Tests.Desk.TestPointer();
            game.Engine.InputSource = keys;
            // The new input source runs with no key down first, so that G arrives as a fresh
            // press; it is released again afterwards.
            game.Host.Run(2);
            keys.Key(Key.G);
            game.Host.Run(1);
            keys.ClearKeys();
            game.Host.Run(1);
            Assert.Null(controls.Waiting);
            Assert.Equal(Key.G, KeyBindings.Get(EInputAction.SendFax));
            // Escape while waiting keeps the old key.
            controls.StartWaiting(EInputAction.Marker);
            game.Host.Run(2);
            keys.Key(Key.Escape);
            game.Host.Run(1);
            keys.ClearKeys();
            game.Host.Run(1);
            Assert.Null(controls.Waiting);
            // The same Escape must only end the waiting and not close the screen as well.
            Assert.True(controls.bIsShown);
            Assert.Equal(Key.M, KeyBindings.Get(EInputAction.Marker));
        }
        // The file is read after the first game is disposed. The test never saves by itself, so
        // the choice has to reach the disk through the game.
        var saved = SaveSerializer.Deserialize<Options>(SaveFileFormat.Decode(File.ReadAllBytes(Path.Combine(dataDir, "Saves", "Options.RIP"))));
        Assert.Equal("G", saved.KeyBindings["SendFax"]);
        using var again = MenuGame.Start(dataDir);
        Assert.True(again.RunUntil(() => OptionsManager.instance?.bLoaded == true, 300));
        Assert.Equal(Key.G, KeyBindings.Get(EInputAction.SendFax));
    }
}
