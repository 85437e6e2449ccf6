/*
 * Checks where the stream chat settings end up once they are typed or written. One test boots a
 * game, types into the option rows through scripted input and then compares the live options, the
 * options file, the token file and the log. The other calls StreamTokenStore directly on a
 * temporary folder. The first changes global singletons such as OptionsManager.instance, so the
 * class belongs to the shared game collection.
 */
using System.Globalization;
using Gravemint.Frontend;
using Gravemint.Online.Chat;
using Gravemint.Platform.Input;
using Gravemint.State;
using Gravemint.Tests.Core;
using Gravemint.Tests.Gadgets;
using Gravemint.Tests.State;
using Gravemint.Tests.Building;

namespace Gravemint.Tests.Online;

/// <summary>The chat token's own file: readable by the player alone, emptied by an empty token; the options' chat rows.</summary>
[Collection(GameCollection.Name)]
public sealed class StreamTokenStoreTests
{
    [Fact]
    public void The_options_chat_rows_keep_server_and_port_in_the_options_and_the_typed_token_only_in_its_file()
    {
        using var g = new BuildingGame();
        OptionsManager.instance!.Show();
        g.Host.Run(2);
        var rows = OptionsManager.instance.Screen!.GetBehaviour<StreamChatOptionRows>()!;
        Assert.True(rows.Token!.Masked);
        // Types through the engine's input path, so the field's own handling runs as it would for
        // a player. The field must have focus before the script plays, and focus is dropped
        // afterwards.
        void Type(Gravemint.Platform.UI.TextField field, string text)
        {
            g.Engine.Ui.Focus(field);
            // The script uses absolute times, so the typing is placed 0.05 s ahead of the current
            // clock. The invariant culture keeps the decimal point that the script is written
            // with.
            string at = (g.Engine.Time.UnscaledTime + 0.05).ToString("F2", CultureInfo.InvariantCulture) + "s";
            g.Engine.InputSource = new InputScriptPlayer(InputScript.Parse($"{at} type {text}\n", "typing"));
            g.Host.Run(10);
            g.Engine.Ui.Focus(null);
        }
        Type(rows.Server!, "chat.example.test");
        // The field already holds a port, which has to go before the new digits are typed.
        rows.Port!.Text = "";
        Type(rows.Port, "70000");
        Type(rows.Token, "s3cr3t-t0ken");
        var o = SaveManager.instance!.CurrentOptions;
        Assert.Equal("chat.example.test", o.StreamServer);
        // 70000 is above the highest port number, 65535, so it is not taken over into the options.
        Assert.Equal(6697, o.StreamPort);
        Assert.Equal("s3cr3t-t0ken", StreamTokenStore.Read(g.Folder.Path));
        string options = File.ReadAllText(g.Folder.File(SaveFiles.OptionsFileName));
        Assert.Contains("chat.example.test", options);
        Assert.DoesNotContain("s3cr3t", options);
        Assert.DoesNotContain(g.Log.Lines, l => l.Contains("s3cr3t", StringComparison.Ordinal));
    }

    [Fact]
    public void The_token_is_kept_owner_only_apart_from_the_options_and_an_empty_one_removes_the_file()
    {
        using var folder = new TempFolder();
        // A missing file reads as an empty token, not as an error.
        Assert.Equal("", StreamTokenStore.Read(folder.Path));
        Assert.True(StreamTokenStore.Write(folder.Path, "s3cret"));
        string path = StreamTokenStore.PathIn(folder.Path);
        Assert.Equal("s3cret", StreamTokenStore.Read(folder.Path));
        // Unix file modes do not exist on Windows, where asking for one throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        Assert.True(StreamTokenStore.Write(folder.Path, ""));
        Assert.False(File.Exists(path));
    }
}
