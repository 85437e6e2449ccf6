/*
 * Fills a SaveData in memory from a seeded random generator and a given variable snapshot, so that
 * SaveBenchmark has a large save to write. Ids, marks and desk positions come from the one
 * generator in the order of the statements. The same seed and variables therefore give the same
 * content, while adding, removing or moving a draw changes the values drawn after it.
 */
using Gravemint.Building;
using Gravemint.Desk;
using Gravemint.State;

namespace Gravemint.Bench.Save;

/// <summary>A save as it looks near the end of a long run: 28 rolled days, hundreds of random people, the whole variable snapshot.</summary>
public static class LateGameSave
{
    public static SaveData Create(Dictionary<string, object> variables, int seed = 28)
    {
        var random = new Random(seed);
        // The range starts at 1, so an id is never zero. Repeated ids are not checked for.
        ulong Id() => (ulong)random.NextInt64(1, long.MaxValue);
        var data = new SaveData { Version = "1.0.0" };
        var p = data.CurrentPlayerState;
        p.SpawnCounter = 57;
        // The index counts from 0 while the keys of DailyProfileIDs start at 1, so index 27 goes
        // with day 28.
        p.DayIndex = 27;
        p.bIntroDone = true;
        p.LastOpenScene = EScene.Desktop;
        p.ElevatorHeight = 12.75f;
        for (int day = 1; day <= 28; day++)
        {
            // Gives 5 to 8 ids a day: day 27 gets 5 + 3 = 8, day 28 gets 5 + 0 = 5. ToList draws
            // them at once, so the loop over day 28 below reads the same ids that were stored.
            p.DailyProfileIDs[day] = Enumerable.Range(0, 5 + day % 4).Select(_ => Id()).ToList();
        }
        foreach (ulong id in p.DailyProfileIDs[28])
        {
            p.CurrentDayProfiles.Add(new ProfileState(id, (EPaperworkMarkType)random.Next(3)));
        }
        p.CurrentDayItems.AddRange(Enumerable.Range(0, 3).Select(_ => Id()));
        p.CurrentDay = Id();
        p.RolledRandos.AddRange(Enumerable.Range(0, 400).Select(_ => Id()));
        p.EnabledProfiles.AddRange(Enumerable.Range(0, 60).Select(_ => Id()));
        p.DisabledProfiles.AddRange(Enumerable.Range(0, 40).Select(_ => Id()));
        // A new dictionary keeps later additions out of the caller's one; the values themselves
        // are shared.
        p.GlobalVariables = new Dictionary<string, object>(variables);
        p.SavedNews.AddRange(Enumerable.Range(0, 12).Select(i => "News.Profile.Appearance." + i));
        p.CurrentDrink = "Green Fizz";
        var c = data.LatestFinishedPlayerState;
        foreach (var (name, value) in variables)
        {
            // Variables under these two prefixes are stored a second time, under their full names,
            // in the finished player's state. The others stay only in the snapshot above.
            if (name.StartsWith("inventory.", StringComparison.Ordinal))
            {
                c.InventoryVars[name] = value;
            }
            else if (name.StartsWith("shop.", StringComparison.Ordinal))
            {
                c.ShopVars[name] = value;
            }
        }
        c.OwnedHeads.AddRange(Enumerable.Range(0, 12).Select(_ => Id()));
        c.OwnedBodies.AddRange(Enumerable.Range(0, 6).Select(_ => Id()));
        foreach (string item in new[] { "Cactus", "Radio", "FidgetThing", "DeskLamp", "Coin", "Calendar", "SnowGlobe", "Spiritometer", "OinkBank", "Eraser", "Marker", "CatToy", "AwardPlaque", "SinBulb" })
        {
            c.ItemPositions[item] = new DeskItemStatus
            {
                Position = new Vector3Serializeable { x = (float)random.NextDouble() * 10, y = (float)random.NextDouble() * 5, z = -1 },
                DrawerStatus = (ELeftOrRight)random.Next(3),
            };
        }
        c.ShopKeeperHellos.AddRange(Enumerable.Range(0, 20));
        c.DoomedProfiles.AddRange(Enumerable.Range(0, 180).Select(_ => Id()));
        c.SparedProfiles.AddRange(Enumerable.Range(0, 120).Select(_ => Id()));
        c.NewGamePlusCount = 3;
        c.OwnedSpirits.AddRange(new[] { ECustomName.SugarAndSpice, ECustomName.BloodAndGuts });
        c.DrinksDrankList.AddRange(new[] { "Green Fizz", "Plain Water", "Milk" });
        c.PlayedTime = TimeSpan.FromHours(11.5);
        return data;
    }
}
