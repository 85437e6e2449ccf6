using System.Security.Cryptography;
using Gravemint.Platform.Logging;

namespace Gravemint.Online.Backend;

/// <summary>
/// The id this installation logs in with: 32 random hexadecimal digits made once and kept in
/// "Online/DeviceId" in the data folder. Whoever has it can log in as the player, so it is never logged.
/// </summary>
public static class DeviceIdentity
{
    public const string FileName = "DeviceId";

    public static string LoadOrCreate(string dataDir, Log log)
    {
        string path = Path.Combine(dataDir, "Online", FileName);
        try
        {
            if (File.Exists(path))
            {
                string text = File.ReadAllText(path).Trim();
                if (OnlineApi.ApiLimits.IsCustomId(text))
                {
                    return text;
                }
                log.Warning($"{path}: not a device id; a new one is made");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{path}: cannot be read ({e.Message}); a new device id is made");
        }
        string id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The account is then this run's only: the next start makes another.
            log.Warning($"{path}: cannot be written ({e.Message}); the device id lasts for this run only");
        }
        return id;
    }
}
