using System.Numerics;
using Gravemint.Frontend;
using Gravemint.Platform.Core;
using Gravemint.Tests.Core;
using Gravemint.Tests.Desk;

namespace Gravemint.Tests.Frontend;

/// <summary>What the player sees of a save that cannot be written or read, in the whole game booted headless.</summary>
[Collection(GameCollection.Name)]
public class SaveFailureTests
{
    private static readonly Vector2 SettingsButton = new(1856, 56);

    private static Vector2 At(Node node) => new(node.WorldPosition.X, node.WorldPosition.Y);

    /// <summary>The saves folder stops taking files: a plain file takes its name (no root or special disk needed).</summary>
    private static void BlockSaves(DeskWorld w, string saves)
    {
        // Not while a save of the start is being written into it.
        w.Save.WaitForWriter();
        Directory.Delete(saves, recursive: true);
        File.WriteAllText(saves, "");
    }

    /// <summary>A frame hands the save to the writer, the writer is waited for (a loaded machine may take a while), and
    /// the next frame shows what came of it.</summary>
    private static void SaveAndShow(DeskWorld w)
    {
        w.Frames(1);
        w.Save.WaitForWriter();
        w.Frames(1);
    }

    [Fact]
    public void A_save_that_fails_is_shown_and_quitting_then_asks_first()
    {
        using var w = DeskWorld.Create();
        double now = 0;
        w.Save.Clock = () => now;
        var notice = SaveNotice.instance!;
        w.Frames(2);
        Assert.Equal("", notice.Shown);

        string saves = w.Save.Files.Folder;
        BlockSaves(w, saves);
        w.Save.MarkSavegameDirty();
        SaveAndShow(w);
        Assert.Contains("The game could not be saved: ", notice.Shown);
        Assert.Contains(saves, notice.Shown);
        Assert.Contains("keeps trying", notice.Shown);

        // Quitting from the pause menu asks first; "Keep playing" stays in the game.
        w.ClickScreen(SettingsButton);
        var menu = IntroController.instance!;
        Assert.True(menu.IsShown);
        w.ClickScreen(At(menu.ButtonQuit!.Node));
        var quit = QuitConfirm.instance!;
        Assert.True(quit.IsVisible());
        Assert.False(w.Engine.QuitRequested);
        Assert.StartsWith("The last save failed (", quit.TextConfirm!.Text);
        w.MoveToScreen(At(quit.ButtonNo!.Node), 2);
        Assert.True(w.Engine.Ui.Hovered == quit.ButtonNo, $"hovered: {w.Engine.Ui.Hovered?.Node.Name} under {w.Engine.Ui.Hovered?.Node.Parent?.Name} at {At(quit.ButtonNo!.Node)}");
        w.ClickScreen(At(quit.ButtonNo!.Node));
        Assert.False(quit.IsVisible());
        Assert.False(w.Engine.QuitRequested);

        // The window's close button asks the same; "Quit anyway" quits.
        w.Engine.RequestClose();
        Assert.True(quit.IsVisible());
        Assert.False(w.Engine.QuitRequested);
        w.ClickScreen(At(quit.ButtonYes!.Node));
        Assert.True(w.Engine.QuitRequested);
    }

    [Fact]
    public void Once_the_save_is_written_again_the_notice_says_so_and_quitting_asks_nothing()
    {
        using var w = DeskWorld.Create();
        double now = 0;
        w.Save.Clock = () => now;
        var notice = SaveNotice.instance!;
        string saves = w.Save.Files.Folder;
        BlockSaves(w, saves);
        w.Save.MarkSavegameDirty();
        SaveAndShow(w);
        Assert.NotEqual("", notice.Shown);

        File.Delete(saves);
        now += Gravemint.State.SaveManager.MaxRetryDelaySeconds;
        SaveAndShow(w);
        Assert.Equal("The game is saved again.", notice.Shown);
        Assert.True(File.Exists(Path.Combine(saves, "Save.RIP")));
        w.Seconds(SaveNotice.SavedAgainSeconds + 0.5f);
        Assert.Equal("", notice.Shown);

        w.ClickScreen(SettingsButton);
        w.ClickScreen(At(IntroController.instance!.ButtonQuit!.Node));
        Assert.False(QuitConfirm.instance!.IsVisible());
        Assert.True(w.Engine.QuitRequested);
    }

    [Fact]
    public void A_save_that_cannot_be_read_is_shown_over_the_main_menu()
    {
        using var game = MenuGame.Start();
        var save = Gravemint.State.SaveManager.instance!;
        Directory.CreateDirectory(save.Files.Folder);
        File.WriteAllBytes(save.Files.SavePath, Gravemint.State.SaveFiles.EncodeSave(new Gravemint.State.SaveData()));
        save.Files.ReadBytes = path => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        save.Load();
        game.RunUntil(() => SaveNotice.instance!.Shown.Length > 0, 5);

        Assert.StartsWith("The saved game cannot be read: Permission denied", SaveNotice.instance!.Shown);
        Assert.Contains(save.Files.SavePath + " is left as it is", SaveNotice.instance.Shown);
        Assert.Equal(SaveNotice.MenuPosition, new Vector2(SaveNotice.instance.Node.LocalPosition.X, SaveNotice.instance.Node.LocalPosition.Y));
    }
}
