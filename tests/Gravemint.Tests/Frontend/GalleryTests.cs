/*
 * Checks the gallery's percentage text, computed from a stats object filled by hand or from none
 * at all, and checks that the grid and tooltip tables cover the panel types completely.
 */
using Gravemint.Frontend;
using Gravemint.Online;

namespace Gravemint.Tests.Frontend;

public class GalleryTests
{
    /// <summary>
    /// The share is reached over finished: 25 of 200 gives 12.5%, 1 of 3 rounds to 33.3%. Zero
    /// finished players gives the placeholder instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(200, 25, "12.5%")]
    [InlineData(3, 1, "33.3%")]
    [InlineData(7, 7, "100.0%")]
    [InlineData(0, 0, "??.?%")]      // nobody counted yet
    public void The_share_of_players_is_shown_with_one_decimal(int finished, int reached, string expected)
    {
        var stats = new StatsServiceController { TotalCompletedPlayers = finished };
        stats.PanelScores[(int)EGalleryPanelType.PersonalPet] = reached;
        Assert.Equal(expected, GalleryPercentageIndicator.PercentageText(stats, EGalleryPanelType.PersonalPet));
    }

    [Fact]
    public void Offline_the_share_is_unknown()
    {
        Assert.Equal("??.?%", GalleryPercentageIndicator.PercentageText(null, EGalleryPanelType.ChaosMid));
    }

    [Fact]
    public void Every_panel_has_one_place_in_the_grid_and_one_tooltip()
    {
        var all = Enum.GetValues<EGalleryPanelType>().Where(t => t != EGalleryPanelType.MAX).ToHashSet();
        // SetEquals ignores duplicates, so the length is compared too; a panel listed twice fails
        // there.
        Assert.True(all.SetEquals(GalleryScreenBuilder.Grid.Select(g => g.Type)) && GalleryScreenBuilder.Grid.Length == all.Count);
        Assert.True(all.SetEquals(GalleryScreen.Tooltips.Select(g => g.Type)) && GalleryScreen.Tooltips.Length == all.Count);
    }
}
