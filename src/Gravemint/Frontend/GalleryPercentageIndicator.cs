using System.Globalization;
using Gravemint.Online;
using Gravemint.Platform.Core;
using Gravemint.Platform.Text;

namespace Gravemint.Frontend;

/// <summary>Under a gallery panel: the share of all players who finished a run that reached it.</summary>
public sealed class GalleryPercentageIndicator : Behaviour
{
    public EGalleryPanelType Type;
    public TextRenderer? TextPercentage;

    public const string Unknown = "??.?%";

    public void UpdatePercentage()
    {
        if (TextPercentage is not null)
        {
            TextPercentage.Text = PercentageText(StatsServiceController.instance, Type);
        }
    }

    /// <summary>The share with one decimal, or "??.?%" while no figures are known.</summary>
    public static string PercentageText(StatsServiceController? stats, EGalleryPanelType type)
    {
        if (stats is null || stats.TotalCompletedPlayers == 0 || type is < 0 or >= EGalleryPanelType.MAX)
        {
            return Unknown;
        }
        double share = 100.0 * stats.PanelScores[(int)type] / stats.TotalCompletedPlayers;
        return share.ToString("F1", CultureInfo.InvariantCulture) + "%";
    }
}
