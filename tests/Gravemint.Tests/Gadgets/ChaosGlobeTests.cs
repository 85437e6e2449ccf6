/*
 * Boots the whole game headless and checks the desk's globe: its cross-fading pictures, its
 * clouds, the throw of a shake and the way to the drawer, plus the attraction behaviour on a probe
 * node. Each test builds its own game, goes through the intro to the first desk, and then changes
 * variables or player stats. Where the globe must read them again the test marks the situation
 * dirty, and frames have to run before pictures and clouds are compared. The globe is reached
 * through a static instance, so the game has to be up first.
 */
using System.Numerics;
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.State;
using Gravemint.Tests.Core;
using Gravemint.Tests.Building;

namespace Gravemint.Tests.Gadgets;

/// <summary>The chaos globe on the desk of the running game: its band pictures, its clouds and its shaking.</summary>
[Collection(GameCollection.Name)]
public sealed class ChaosGlobeTests
{
    private static ChaosGlobe Globe => ChaosGlobe.instance!;

    /// <summary>
    /// Sets ownership before the ride to the desk, so the globe is already out on arrival. The
    /// caller owns the returned game and must dispose it.
    /// </summary>
    private static BuildingGame DeskWithGlobe()
    {
        var g = new BuildingGame();
        g.Db.SetBool(ChaosGlobe.OwnedVariable, true);
        g.ToFirstDesk();
        Assert.True(Globe.Node.ActiveInHierarchy, "the owned globe is not on the desk");
        return g;
    }

    [Fact]
    public void The_globe_is_on_the_desk_only_when_owned()
    {
        using var g = new BuildingGame();
        g.ToFirstDesk();
        Assert.False(Globe.Node.ActiveSelf);
        g.Db.SetBool(ChaosGlobe.OwnedVariable, true);
        // The variable changed while the desk was already set up, so the desk is told to apply
        // ownership again.
        GrimDesk.instance!.UpdateDeskItemOwnedStatus();
        Assert.True(Globe.Node.ActiveSelf);
    }

    [Fact]
    public void After_a_day_the_pictures_show_the_four_parameters_bands_and_the_worst_in_the_middle()
    {
        using var g = DeskWithGlobe();
        g.WorkTheDesk(die: 3);
        g.ThroughTheNight();
        // Gives the cross-fade, which takes about a second, time to end before the bands are read.
        g.Seconds(1.2f);
        // Every value goes through the ecology thresholds, so the test holds only while the other
        // parameters and the worst value share those bands.
        int Band(string v) => ChaosGlobe.GetParameterThresholdIndex(EStat.ECOLOGY, g.Db.GetInt(v));
        Assert.Equal(Band(GlobalVars.Ecology), Globe.ShownBands[EStat.ECOLOGY]);
        Assert.Equal(Band(GlobalVars.Peace), Globe.ShownBands[EStat.PEACE]);
        Assert.Equal(Band(GlobalVars.Prosperity), Globe.ShownBands[EStat.PROSPERITY]);
        Assert.Equal(Band(GlobalVars.Health), Globe.ShownBands[EStat.HEALTH]);
        Assert.Equal(Band(GlobalVars.WorstParameterValue), Globe.ShownBands[EStat.MAX]);

        // A doomed world and a utopia: every picture follows within a second of the change.
        foreach (var (value, band) in new[] { (-400, 0), (400, 4) })
        {
            // The worst value is set by hand with the other four, because the middle picture is
            // checked against it.
            foreach (string v in new[] { GlobalVars.Ecology, GlobalVars.Peace, GlobalVars.Prosperity, GlobalVars.Health, GlobalVars.WorstParameterValue })
            {
                g.Db.SetInt(v, value);
            }
            ChaosGlobe.MarkSituationDirty();
            g.Seconds(0.5f);
            // Half way through the cross-fade both pictures show.
            Assert.InRange(Globe.EcologyTargetRenderer!.Tint.A, 90, 165);
            // The two alphas add up to 255 at each moment of the fade: at 120 on the target
            // renderer, the other one has 135.
            Assert.Equal(Globe.EcologyTargetRenderer.Tint.A, 255 - Globe.EcologyRenderer!.Tint.A);
            g.Seconds(0.6f);
            Assert.All(new[] { EStat.ECOLOGY, EStat.PEACE, EStat.PROSPERITY, EStat.HEALTH, EStat.MAX }, s => Assert.Equal(band, Globe.ShownBands[s]));
            // After 1.1 seconds in all, the new picture sits opaque on the base renderer and the
            // target renderer is clear again, ready for the next pass from band 0 to band 4.
            Assert.Equal(255, Globe.EcologyRenderer.Tint.A);
            Assert.Equal(0, Globe.EcologyTargetRenderer.Tint.A);
        }
    }

    [Fact]
    public void Each_cloud_tells_whether_its_parameter_rose_fell_or_stayed_and_the_middle_one_the_whole_world()
    {
        using var g = DeskWithGlobe();
        var p = g.Player;
        (EStat Stat, int Change, StatusParticle Cloud, EGoodBadNeutral Status, bool Plays)[] cases =
        {
            (EStat.ECOLOGY_DAILY, 5, Globe.ParticleEcology!, EGoodBadNeutral.Good, true),
            (EStat.HEALTH_DAILY, -5, Globe.ParticleHealth!, EGoodBadNeutral.Bad, true),
            (EStat.PEACE_DAILY, 0, Globe.ParticlePeace!, EGoodBadNeutral.Neutral, false),
        };
        foreach (var c in cases)
        {
            // Resetting first makes the change the stat's whole value, whatever the first morning
            // left in it.
            p.ResetStat(c.Stat);
            p.ModifyStat(c.Stat, c.Change);
        }
        ChaosGlobe.MarkSituationDirty();
        g.Host.Run(2);
        foreach (var c in cases)
        {
            Assert.Equal(c.Status, c.Cloud.CurrentStatus);
            Assert.Equal(c.Plays, c.Cloud.PORTIKUL!.IsPlaying);
        }
        // A rise must also choose the picture for good, not just the status.
        Assert.Same(Globe.ParticleEcology!.SpriteGood, Globe.ParticleEcology.PORTIKUL!.Sprite);

        // The middle cloud: the average of the four, rounded towards zero, above 100 is good.
        foreach (var (sum, status) in new[] { (400, EGoodBadNeutral.Neutral), (404, EGoodBadNeutral.Good), (-404, EGoodBadNeutral.Bad), (-403, EGoodBadNeutral.Neutral) })
        {
            foreach (var s in new[] { EStat.ECOLOGY, EStat.PEACE, EStat.PROSPERITY, EStat.HEALTH })
            {
                p.ResetStat(s);
            }
            // The other three stats are zero, so the average is a quarter of this sum: 400 gives
            // 100 and stays neutral, 404 gives 101, -404 gives -101, and -403 gives -100.75, which
            // is cut to -100 and is neutral.
            p.ModifyStat(EStat.ECOLOGY, sum);
            // Asks for the middle cloud directly, so no frame has to run between the cases.
            Globe.UpdateGlobeParticlesForStat(EStat.MAX);
            Assert.Equal(status, Globe.ParticleInside!.CurrentStatus);
        }
    }

    [Fact]
    public void Shaking_throws_the_particles_and_the_loop_dies_away_after_letting_go()
    {
        using var g = DeskWithGlobe();
        // This alone adds 150 to the average of the four stats, enough to pass 100 and set the
        // middle cloud going.
        g.Player.ModifyStat(EStat.ECOLOGY, 600);
        ChaosGlobe.MarkSituationDirty();
        g.Seconds(3f);
        var inside = Globe.ParticleInside!.PORTIKUL!;
        Assert.True(inside.ParticleCount > 0, "the middle cloud has no particles after three seconds");
        Globe.ToggleDragging(true);
        for (int i = 0; i < 30; i++)
        {
            // Thirty calls of a sixtieth each make half a second of shaking, with the direction
            // reversed on every call. No game frame runs in between, so the speeds read below come
            // straight from the shake.
            Globe.Shake(new Vector3(i % 2 == 0 ? 0.6f : -0.6f, 0.1f, 0f), 1f / 60f);
        }
        Globe.ToggleDragging(false);
        float loud = Globe.LoopClipFactor;
        Assert.True(loud > 0.1f, $"the loop is hardly louder after a hard shake ({loud})");
        float fast = inside.Particles.ToArray().Max(pt => pt.Velocity.Length());
        Assert.True(fast > 1.4f, "the shake did not throw the particles");

        // Three seconds of flight, then they slow down; the loop is silent after at most 8.3 seconds.
        g.Seconds(2.5f);
        // At 2.5 seconds the particles still fly freely; 0.6 seconds later, at 3.1, the cooldown
        // must have run out.
        Assert.True(Globe.CurrentSlowdownCooldown > 0f);
        g.Seconds(0.6f);
        Assert.True(Globe.CurrentSlowdownCooldown <= 0f);
        // Particles may all have expired by now, and DefaultIfEmpty then gives an average of 0
        // where an empty sequence would throw.
        float before = inside.Particles.ToArray().Select(pt => pt.Velocity.Length()).DefaultIfEmpty().Average();
        g.Seconds(1f);
        float after = inside.Particles.ToArray().Select(pt => pt.Velocity.Length()).DefaultIfEmpty().Average();
        Assert.True(after <= before + 0.05f, $"the particles did not slow down ({before} -> {after})");
        // 2.5, 0.6 and 1 second have passed since letting go, 4.1 in all, so this runs up to 8.3.
        g.Seconds(8.3f - 4.1f);
        Assert.Equal(0f, Globe.LoopClipFactor);
    }

    [Fact]
    public void A_click_brings_it_up_close_where_it_refuses_the_drawer_and_a_second_click_puts_it_back()
    {
        using var g = DeskWithGlobe();
        // Kept before the first click, as the second one must bring the globe back to exactly this
        // place.
        var home = Globe.Node.LocalPosition;
        Globe.Interact();
        Assert.Equal(EPaperworkStatus.FOCUS, Globe.Status);
        g.Seconds(0.45f);
        Assert.Equal(Globe.GlobeZOffset, Globe.Node.LocalPosition.Z);
        Assert.Equal(Globe.ScaleFocus, Globe.Node.LocalScale);
        Assert.Equal(0f, Globe.Node.LocalRotation);
        var drawer = GrimDeskDrawer.instanceRight!;
        // Still in focus here, so the drop has to be refused; the same call succeeds below once
        // the globe lies on the desk.
        Globe.HandleDropIntoDrawer(drawer);
        Assert.False(Globe.IsInDrawer());

        Globe.Interact();
        g.Seconds(0.45f);
        Assert.Equal(home, Globe.Node.LocalPosition);
        Assert.Equal(Globe.ScaleDesk, Globe.Node.LocalScale);
        Globe.HandleDropIntoDrawer(drawer);
        Assert.True(Globe.IsInDrawer());
        // The clouds are switched off in the drawer and come back when the globe is dragged out.
        Assert.All(Globe.Clouds, c => Assert.False(c.Node.ActiveSelf));
        Globe.HandleDragOutOfDrawer();
        Assert.All(Globe.Clouds, c => Assert.True(c.Node.ActiveSelf));
        Assert.Equal(2, Globe.TimesClicked);
    }

    [Fact]
    public void Attracted_particles_fly_straight_at_the_target_no_faster_than_seven_units_a_second()
    {
        using var g = new BuildingGame();
        g.ToFirstDesk();
        var node = GrimDesk.instance!.MasterObjectTransform!.CreateChild("AttractionProbe");
        var ps = node.AddBehaviour<ParticleSystem>();
        ps.Stop();
        // With no emission and no speed of their own, the 20 emitted particles move by the
        // attraction alone. Their five seconds of life outlast the run, so none drops out and the
        // indexes before and after the frame match.
        ps.EmissionRate = 0f;
        ps.SpeedMin = ps.SpeedMax = 0f;
        ps.LifetimeMin = ps.LifetimeMax = 5f;
        ps.Emit(20);
        var attraction = node.AddBehaviour<ParticleAttraction>();
        attraction.TargetPoint = new Vector2(6f, 0f);
        var start = ps.Particles.ToArray().Select(p => p.Position).ToArray();
        g.Host.Run(1);
        var moved = ps.Particles.ToArray();
        // Seven units a second at 60 frames a second is about 0.117 units in one frame.
        float step = 7f / 60f;
        for (int i = 0; i < moved.Length; i++)
        {
            Assert.InRange(Vector2.Distance(start[i], moved[i].Position), step - 1e-3f, step + 1e-3f);
        }
        // At full speed 1.5 seconds would cover 10.5 units, more than the way to the target, so
        // the particles must have gathered there without shooting past.
        g.Seconds(1.5f);
        Assert.All(ps.Particles.ToArray(), p => Assert.InRange(Vector2.Distance(p.Position, attraction.TargetPoint), 0f, 0.45f));
    }
}
