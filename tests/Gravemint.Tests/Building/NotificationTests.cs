/*
 * Tests the small notices of the game in a bare headless host, with only a save manager and the
 * money figure instead of a whole world. The Rig builds that host, and each test adds the nodes it
 * needs, changes an amount or a player flag, runs frames and reads the result from the nodes. Time
 * is counted in frames, sixty to the second, so the tests do not depend on the clock.
 */
using System.Numerics;
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Logging;
using Gravemint.State;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Building;

/// <summary>The money figure's running total, fade and rise; the mirror's orbiting bubble; the badges' flags.</summary>
[Collection(GameCollection.Name)]
public class NotificationTests
{
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Host = HeadlessHost.Create(new EngineOptions { Seed = 4 }, Log.Silent());
            // The game's random source is static, so it is set anew for each rig, with the same
            // seed as the host, to keep runs repeatable.
            GameContext.Random = new GameRandom(4);
            var scene = Host.Engine.Scenes.Active;
            Save = scene.CreateNode("SaveManager").AddBehaviour<SaveManager>();
            Money = MoneyNotification.Create(scene.CreateNode("Hud"), new Vector2(250, 170));
            // One frame is run so that the new behaviours have started before a test reads them,
            // such as the money figure's text.
            Host.RunFrame();
        }

        public HeadlessHost Host { get; }
        public SaveManager Save { get; }
        public MoneyNotification Money { get; }

        /// <summary>
        /// Rounded to whole frames: 0.625 seconds are 37.5 frames and become 38.
        /// </summary>
        public void Seconds(float s) => Host.Run((int)MathF.Round(s * 60f));

        public void Dispose() => Host.Engine.Dispose();
    }

    /// <summary>
    /// Amounts given in the same frame merge into one figure, 300 and 400 showing only +700. One
    /// that comes 120 frames later, while the first is still up, starts a new display with the sum,
    /// -500.
    /// </summary>
    [Theory]
    [InlineData(new[] { -300 }, new[] { 0 }, new[] { "-300" })]
    [InlineData(new[] { 400 }, new[] { 0 }, new[] { "+400" })]
    [InlineData(new[] { 300, 400 }, new[] { 0, 0 }, new[] { "+700" })]           // salary and bonus on one evening
    [InlineData(new[] { -300, -200 }, new[] { 0, 120 }, new[] { "-300", "-500" })] // a second purchase two seconds later
    public void TheFigureIsARunningTotalUntilADisplayEnds(int[] amounts, int[] atFrame, string[] shown)
    {
        using var rig = new Rig();
        var texts = new List<string>();
        int next = 0;
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            // A loop and not a single check, because several amounts may fall on one frame. The
            // frames must be listed in rising order, or a later entry is never reached.
            while (next < amounts.Length && atFrame[next] == frame)
            {
                rig.Money.ShowMoneyNotification(amounts[next++]);
            }
            rig.Host.RunFrame();
            string text = rig.Money.TextMoney!.Text;
            // Notes a text only when it differs from the last one noted, so a figure that stays up
            // for many frames is listed once.
            if (text.Length > 0 && (texts.Count == 0 || texts[^1] != text))
            {
                texts.Add(text);
            }
        }
        Assert.Equal(shown, texts);
        Assert.Equal(0, rig.Money.PendingAmount);
        Assert.Equal(shown.Length, rig.Money.DisplaysStarted);
    }

    [Fact]
    public void TheFigureFadesInRisesAndFadesOutOverFiveSeconds()
    {
        using var rig = new Rig();
        var origin = rig.Money.Node.LocalPosition;
        Assert.Equal(0, rig.Money.TextMoney!.Color.A);
        rig.Money.ShowMoneyNotification(-120);
        // After 38 frames the alpha should be near half of 255, which the range allows for.
        rig.Seconds(0.625f);
        Assert.InRange(rig.Money.TextMoney.Color.A, 110, 145);
        // Now 152 frames in, about half of the five seconds: fully opaque and 30 of the 60 units
        // up. Y shrinks as the figure rises, and precision 0 compares to the nearest whole unit.
        rig.Seconds(1.9f);
        Assert.Equal(255, rig.Money.TextMoney.Color.A);
        Assert.Equal(origin.Y - 30f, rig.Money.Node.LocalPosition.Y, 0);
        // Brings the total to 308 frames, just past the 300 that make five seconds.
        rig.Seconds(2.6f);
        Assert.Equal(0, rig.Money.TextMoney.Color.A);
        Assert.Equal(origin.Y - 60f, rig.Money.Node.LocalPosition.Y, 0);
        Assert.Equal(0, rig.Money.PendingAmount);
    }

    [Fact]
    public void ADisabledFigureDropsWhatWasPending()
    {
        using var rig = new Rig();
        rig.Money.ShowMoneyNotification(500);
        // Switched off before any frame has run, so the amount is still waiting. It must be
        // dropped, not shown late once the node is active again.
        rig.Money.Node.SetActive(false);
        rig.Host.RunFrame();
        rig.Money.Node.SetActive(true);
        rig.Host.Run(30);
        Assert.Equal(0, rig.Money.DisplaysStarted);
        Assert.Equal(0, rig.Money.PendingAmount);
    }

    [Fact]
    public void TheMirrorsBubbleCirclesItsButtonAtItsRadiusAndStaysUpright()
    {
        using var rig = new Rig();
        var centre = rig.Host.Engine.Scenes.Active.CreateNode("Button");
        // Placed away from the origin, so a bubble circling the world's centre instead of its
        // button would fail the distance check.
        centre.LocalPosition = new Vector3(2f, 1f, 0f);
        var node = centre.CreateChild("Bubble");
        var bubble = node.AddBehaviour<MirrorNotification>();
        bubble.OrbitRadius = 0.75f;
        rig.Save.LocalCopyOfData.CurrentPlayerState.SetHasMirrorNotification(true);
        rig.Host.RunFrame();
        Assert.True(node.ActiveSelf);
        var angles = new List<float>();
        for (int i = 0; i < 240; i++)
        {
            rig.Host.RunFrame();
            var offset = node.WorldPosition - centre.WorldPosition;
            Assert.Equal(0.75f, new Vector2(offset.X, offset.Y).Length(), 2);
            Assert.Equal(0f, node.LocalRotation);
            Assert.InRange(bubble.CurrentFloatSpeed, bubble.MinFloatSpeed, bubble.MaxFloatSpeed);
            angles.Add(MathF.Atan2(offset.Y, offset.X));
        }
        // A bubble that stood still or jumped between a few places would pass the distance check,
        // but not give more than 200 different angles in 240 frames.
        Assert.True(angles.Distinct().Count() > 200, "the bubble does not move round");
        rig.Save.LocalCopyOfData.CurrentPlayerState.SetHasMirrorNotification(false);
        // No frame is run in between: clearing the flag has to hide the bubble at once.
        Assert.False(node.ActiveSelf);
    }

    [Fact]
    public void TheShopBadgesFollowTheirFlagsAndShowTheirOpenPictureOnTheRide()
    {
        using var rig = new Rig();
        var scene = rig.Host.Engine.Scenes.Active;
        // The number decides which static instance the badge registers as: 0 for the office, 1 for
        // the mirror.
        var desk = scene.CreateNode("Desk").AddBehaviour(new ShopNotification { IAmSoTiredOfThis = 0 });
        var mirror = scene.CreateNode("Mirror").AddBehaviour(new ShopNotification { IAmSoTiredOfThis = 1 });
        rig.Host.RunFrame();
        Assert.Same(desk, ShopNotification.instanceOffice);
        Assert.Same(mirror, ShopNotification.instanceMirror);
        Assert.False(desk.Node.ActiveSelf);
        // From here on no frame is run, so each change of a flag must reach its own badge directly
        // and leave the other alone.
        var player = rig.Save.LocalCopyOfData.CurrentPlayerState;
        player.SetHasOfficeShopNotification(true);
        Assert.True(desk.Node.ActiveSelf);
        Assert.False(mirror.Node.ActiveSelf);
        player.SetHasMirrorShopNotification(true);
        Assert.True(mirror.Node.ActiveSelf);
        desk.ToggleSpriteOpen(true);
        Assert.True(desk.bOpen);
        // The badge is showing its open picture at this point, and clearing the flag must hide it
        // all the same.
        player.SetHasOfficeShopNotification(false);
        Assert.False(desk.Node.ActiveSelf);
        Assert.True(mirror.Node.ActiveSelf);
    }
}
