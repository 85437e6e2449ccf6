using Gravemint.Core;
using Gravemint.Platform.Core;

namespace Gravemint.Tests.Core;

/// <summary>
/// A behaviour class that the game's boot never makes (neither itself nor through the scenes and templates it
/// registers) is a feature that does not reach the player. Classes made on purpose elsewhere are listed here with
/// the reason.
/// </summary>
public class EveryBehaviourIsMadeTests
{
    /// <summary>
    /// Made on purpose by something other than the game's boot, or waiting for the part that places them. One line
    /// each: the class's name and why. A class of a part still being built may stand here until that part places
    /// it; take it out then (the test says so when it is made after all).
    /// </summary>
    public static readonly Dictionary<string, string> MadeElsewhere = new()
    {
        ["Gravemint.Showcase.DeskDragController"] = "the engine's test scene (--scene showcase), not the game",
        ["Gravemint.Showcase.DissolveLoop"] = "the engine's test scene (--scene showcase), not the game",
        ["Gravemint.Showcase.TypewriterReveal"] = "the engine's test scene (--scene showcase), not the game",
        ["Gravemint.Frontend.LocalizeMe"] = "a text that localises itself, for screens to use; no screen uses it yet",
        ["Gravemint.Frontend.SpriteAnimator"] = "a frame animation for screens to use; no screen uses it yet",
    };

    [Fact]
    public void EveryBehaviourOfTheGameIsMadeByTheBoot()
    {
        var game = typeof(GameBoot).Assembly;
        var all = game.GetTypes()
            .Where(t => typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract && !t.IsNested && !t.IsGenericTypeDefinition)
            .Select(t => t.FullName!)
            .ToHashSet();
        var made = MadeBehaviours.From(typeof(GameBoot)).Select(t => t.FullName!).ToHashSet();

        var neverMade = all.Except(made).Except(MadeElsewhere.Keys).Order(StringComparer.Ordinal).ToList();
        Assert.True(neverMade.Count == 0,
            "Nothing the game's boot starts makes these behaviours, so no player ever meets them. Make them in a scene " +
            "the boot registers (or a template of world.yaml), or list them in " + nameof(MadeElsewhere) + " with the reason:\n  " +
            string.Join("\n  ", neverMade));

        var listedButMade = MadeElsewhere.Keys.Intersect(made).Order(StringComparer.Ordinal).ToList();
        Assert.True(listedButMade.Count == 0, "The boot makes these now; take them out of " + nameof(MadeElsewhere) + ":\n  " + string.Join("\n  ", listedButMade));
        var unknown = MadeElsewhere.Keys.Except(all).ToList();
        Assert.True(unknown.Count == 0, nameof(MadeElsewhere) + " names classes that are not behaviours of the game: " + string.Join(", ", unknown));
    }

    /// <summary>The reader itself: it sees a class made in a lambda of a template, and misses one nothing makes.</summary>
    [Fact]
    public void TheReaderFollowsTemplatesAndLambdasButNotMereMentions()
    {
        var made = MadeBehaviours.From(typeof(GameBoot));
        Assert.Contains(typeof(SessionManager), made);                  // a template of world.yaml, through a generic helper
        Assert.Contains(typeof(Gravemint.Desk.GrimDesk), made);         // the desk floor's builder, in a lambda
        Assert.Contains(typeof(Gravemint.Building.BuildingStart), made);
        Assert.DoesNotContain(typeof(Gravemint.Showcase.DissolveLoop), made);
    }
}
