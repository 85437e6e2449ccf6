/*
 * Runs the game's own length check over the whole profile pool and fails with a list of the texts
 * that overflow. The check is a routine that advances with the frames and reports through the log,
 * so it must finish before the log is read.
 */
using Gravemint.Core;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Desk;

[Collection(GameCollection.Name)]
public class ProfileLengthTests
{
    [Fact]
    public void EveryPersonOfThePoolFitsTheDocumentsSituationBox()
    {
        using var w = DeskWorld.Create();
        w.Frames(5);
        int pool = ProfileManager.instance!.RandoProfileList.Count;
        Assert.True(pool > 0);

        var routine = ProfileManager.instance.TestProfileLengthOverflow();
        // The limit of the pool size plus ten frames keeps a routine that never ends from hanging
        // the test.
        for (int frame = 0; frame < pool + 10 && routine.IsRunning; frame++)
        {
            w.Frames(1);
        }

        Assert.False(routine.IsRunning);
        var tooLong = w.Log.Lines.Where(l => l.Contains("L name: ", StringComparison.Ordinal)).ToList();
        Assert.True(tooLong.Count == 0, "situation texts over eight lines:\n" + string.Join("\n", tooLong));
    }
}
