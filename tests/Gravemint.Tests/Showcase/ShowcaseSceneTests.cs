/*
 * Runs the showcase scene without a window and checks card dragging, overlap picking, the tidy
 * button, the slider and the dissolve effect. Start builds the engine, installs the input script
 * and requests the scene; each test then runs a number of frames and looks nodes up by name.
 * Scripts and expected places share the same design coordinates, which Design computes from a
 * node's world position. Frame counts are tied to the script's frame numbers, so the two must be
 * changed together.
 */
using System.Numerics;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Input;
using Gravemint.Platform.Logging;
using Gravemint.Showcase;

namespace Gravemint.Tests.Showcase;

/// <summary>The showcase driven headless by input scripts, the way the window smoke test drives it.</summary>
public class ShowcaseSceneTests
{
    /// <summary>
    /// The seed is fixed so that runs repeat. Register has to come before LoadScene, which finds
    /// the scene by its name.
    /// </summary>
    private static HeadlessHost Start(string script)
    {
        var host = HeadlessHost.Create(new EngineOptions { Seed = 1 }, Log.Silent());
        host.Engine.InputSource = new InputScriptPlayer(InputScript.Parse(script, "test script"));
        ShowcaseScene.Register(host.Engine);
        host.Engine.Scenes.LoadScene(ShowcaseScene.Name);
        return host;
    }

    /// <summary>
    /// At least one frame must have run, because the scene is built between frames and its nodes
    /// cannot be found earlier.
    /// </summary>
    private static Vector2 Design(Engine engine, string node)
    {
        var n = engine.Scenes.Active.Find(node)!;
        return engine.Camera.WorldToDesign(new Vector2(n.WorldPosition.X, n.WorldPosition.Y));
    }

    /// <summary>
    /// Tests run from a build output folder, so this climbs from there until it meets the folder
    /// with the solution file and resolves the path against that.
    /// </summary>
    private static string RepositoryFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Gravemint.sln")))
            {
                return Path.Combine(dir.FullName, relative);
            }
        }
        throw new FileNotFoundException($"{relative} not found above {AppContext.BaseDirectory}");
    }

    [Fact]
    public void TheSmokeTestsDragScriptMovesTheFirstCardToTheDropPointAndBringsItToTheFront()
    {
        var host = Start(File.ReadAllText(RepositoryFile("tools/smoke/drag-card.txt")));
        using var engine = host.Engine;
        host.Run(1);
        // Places are taken after the first frame, before the drag, so that the other cards can be
        // compared with exactly where they started.
        var others = new[] { "Card2", "Card3", "Card4" }.ToDictionary(n => n, n => Design(engine, n));
        Assert.InRange(Vector2.Distance(Design(engine, "Card1"), ShowcaseScene.FirstCardDesign), 0f, 0.5f);

        host.Run(59);
        Assert.InRange(Vector2.Distance(Design(engine, "Card1"), new Vector2(1000, 330)), 0f, 0.5f);
        foreach (var (name, place) in others)
        {
            Assert.Equal(place, Design(engine, name));
        }
        // Dropping a card must leave it with a higher order than the other three, or it could
        // slide under them.
        int front = engine.Scenes.Active.Find("Card1")!.GetBehaviour<SpriteRenderer>()!.OrderInLayer;
        Assert.All(others.Keys, n => Assert.True(engine.Scenes.Active.Find(n)!.GetBehaviour<SpriteRenderer>()!.OrderInLayer < front));
    }

    [Fact]
    public void PressingWhereCardsOverlapPicksTheOneInFront()
    {
        // Card1 (420,760) and Card2 (650,740) overlap around x = 530: Card2 lies on top.
        var host = Start("""
            2 move screen 535 760
            3 press
            4 move screen 735 460 over 5
            12 release
            """);
        using var engine = host.Engine;
        host.Run(1);
        var card1 = Design(engine, "Card1");
        host.Run(20);
        Assert.Equal(card1, Design(engine, "Card1"));
        // The card moves by the same distance as the pointer, 735 - 535 = 200 across and 460 - 760
        // = -300 up, rather than jumping its centre to the pointer: (600, 745) becomes (800, 445).
        Assert.InRange(Vector2.Distance(Design(engine, "Card2"), new Vector2(600 + 200, 745 - 300)), 0f, 0.5f);
    }

    [Fact]
    public void TheTidyButtonLaysTheCardsOutAgainAndTheSliderSetsTheSparks()
    {
        var host = Start("""
            5 move screen 420 760
            6 press
            7 move screen 1000 330 over 5
            14 release
            20 move screen 1620 990
            21 press
            23 release
            30 move screen 1465 900
            31 press
            33 release
            """);
        using var engine = host.Engine;
        // Frame 19 lies after the drag's release at 14 and before the press on the button at 20,
        // so the moved card is seen before it is tidied.
        host.Run(19);
        Assert.InRange(Vector2.Distance(Design(engine, "Card1"), new Vector2(1000, 330)), 0f, 0.5f);
        // Now at frame 25, past the button's release at 23.
        host.Run(6);
        Assert.InRange(Vector2.Distance(Design(engine, "Card1"), ShowcaseScene.FirstCardDesign), 0f, 0.5f);
        // Now at frame 35, past the slider's release at 33.
        host.Run(10);
        var sparks = engine.Scenes.Active.Find("Candle")!.GetBehaviour<ParticleSystem>()!;
        Assert.InRange(sparks.EmissionRate, 0f, 2f); // the track's left end
    }

    [Fact]
    public void TheBurningCardDissolvesAwayAndComesBack()
    {
        var host = Start("");
        using var engine = host.Engine;
        host.RunFrame(); // the scene is built between frames
        var material = engine.Scenes.Active.Find("BurningCard")!.GetBehaviour<SpriteRenderer>()!.Material;
        float highest = 0f;
        bool cameBack = false;
        for (int frame = 0; frame < 60 * 10; frame++)
        {
            host.RunFrame();
            float level = material.GetFloat(Material.Level);
            highest = Math.Max(highest, level);
            // Counts a return to 0 only once the level has reached 1; the 0 at the very start
            // would otherwise pass as a comeback.
            cameBack |= highest >= 1f && level == 0f;
        }
        // Exact equality also rules out a level that overshoots 1.
        Assert.Equal(1f, highest);
        Assert.True(cameBack);
    }
}
