/*
 * Checks how the personal panel of the ending picks its pictures: the test fills a
 * ComicPanelEndPersonal with small tables of heads and bodies, calls Dress with a look and
 * compares the three chosen paths. The tables must be filled first, since Dress chooses from them.
 */
using Gravemint.Comics;
using Gravemint.Platform.Core;

namespace Gravemint.Tests.Comics;

public class EndPersonalPanelTests
{
    [Theory]
    [InlineData("bonehead", "cape", false, "skull", "cape", "good")]
    [InlineData("ra", "suit_tie", false, "ra", "suit", "good")]          // not the librarian, who holds "ra"
    [InlineData("Librarian", "robe_plain", true, "jane", "robe", "bad")]
    [InlineData("", "", true, "skull", "robe", "bad")]                      // nothing worn: the first head, the robe
    [InlineData("someone_new", "feathers", false, "skull", "robe", "good")] // unknown looks fall back the same way
    public void The_personal_panel_wears_the_players_look(string head, string body, bool evil, string headPicture, string bodyPicture, string background)
    {
        var host = HeadlessHost.Create(new EngineOptions());
        using var engine = host.Engine;
        var panel = host.Engine.Scenes.Active.CreateNode("Panel").AddBehaviour<ComicPanelEndPersonal>();
        // The order counts: the first head is the fallback. "librarian" stands before "ra" and
        // contains it, which would expose a loose match.
        panel.Heads.AddRange(new[] { ("bonehead", "h/skull"), ("librarian", "h/jane"), ("ra", "h/ra") });
        // "suit_tie" and "robe_plain" match on part of the name. The fallback is the robe although
        // it stands last.
        panel.Bodies.AddRange(new[] { ("suit", "b/suit"), ("cape", "b/cape"), ("robe", "b/robe") });
        panel.BackgroundGood = "bg/good";
        panel.BackgroundBad = "bg/bad";
        panel.Dress(head, body, evil);
        Assert.Equal("h/" + headPicture, panel.ChosenHead);
        Assert.Equal("b/" + bodyPicture, panel.ChosenBody);
        Assert.Equal("bg/" + background, panel.ChosenBackground);
    }
}
