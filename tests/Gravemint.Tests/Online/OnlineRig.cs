using Gravemint.Frontend;
using Gravemint.Online.Backend;
using Gravemint.State;
using Gravemint.Tests.Frontend;

namespace Gravemint.Tests.Online;

/// <summary>Boots the whole game with options and a device id of the test's choosing, and waits on the network between frames.</summary>
internal static class OnlineRig
{
    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "gravemint-tests", Guid.NewGuid().ToString("N"));

    public static string DeviceId() => "device" + Guid.NewGuid().ToString("N");

    public static MenuGame Start(string dataDir, Options options, string? deviceId = null)
    {
        Directory.CreateDirectory(Path.Combine(dataDir, SaveManager.SavesFolderName));
        File.WriteAllBytes(Path.Combine(dataDir, SaveManager.SavesFolderName, SaveFiles.OptionsFileName), SaveFileFormat.Encode(SaveSerializer.Serialize(options)));
        if (deviceId is not null)
        {
            Directory.CreateDirectory(Path.Combine(dataDir, "Online"));
            File.WriteAllText(Path.Combine(dataDir, "Online", DeviceIdentity.FileName), deviceId);
        }
        return MenuGame.Start(dataDir);
    }

    /// <summary>Runs frames until the condition holds or the time is up; answers from the server arrive between them.</summary>
    public static bool Until(MenuGame game, Func<bool> condition, double seconds = 15)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition())
            {
                return true;
            }
            game.Host.RunUntil(() => false, 1);
            Thread.Sleep(3);
        }
        return condition();
    }

    /// <summary>Waits for something outside the game (the server's store) while the game keeps running.</summary>
    public static bool UntilAsync(MenuGame game, Func<Task<bool>> condition, double seconds = 15) =>
        Until(game, () => condition().GetAwaiter().GetResult(), seconds);
}
