using System.Globalization;
using Gravemint.Building;
using Gravemint.Narrative;
using Gravemint.Narrative.Diagnostics;

namespace Gravemint.Cli;

/// <summary>
/// Checks of the shop's items that the game would otherwise only skip at run time: an item without an ownership
/// condition (E600), with a shelf slot other than -1, 0, 1 or 2 (E601), with a negative price (E602), or without
/// an icon the shelf can show (E603: none given, or no such picture under the assets folder).
/// </summary>
public static class ShopContentRules
{
    public static IEnumerable<Diagnostic> Check(NarrativeDatabase db, string? assetsRoot)
    {
        foreach (var item in db.GetObjectsOfTemplate(Templates.Item))
        {
            var at = item.Source;
            var ownership = item.GetScript(ShopFields.Variable);
            if (ownership.Source.Trim().Length == 0)
            {
                var where = ownership.Location.Line > 0 ? ownership.Location : at;
                yield return Error(where, "E600", $"shop item '{item.Name}' has no ownership condition (item_variable): the shop could never tell whether it is owned");
            }
            int slot = item.GetInt(ShopFields.SlotNumber);
            if (slot < -1 || slot >= ShopManager.SlotCount)
            {
                yield return Error(at, "E601", $"shop item '{item.Name}' has shelf slot {slot.ToString(CultureInfo.InvariantCulture)}; it must be 0, 1 or 2, or -1 for an item that is never sold");
            }
            double price = item.GetNumber(ShopFields.PriceValue);
            if (price < 0)
            {
                yield return Error(at, "E602", $"shop item '{item.Name}' has a negative price ({price.ToString(CultureInfo.InvariantCulture)})");
            }
            string icon = item.GetString(ShopFields.Icon);
            if (icon.Length == 0)
            {
                yield return Error(at, "E603", $"shop item '{item.Name}' has no icon (item_icon)");
            }
            else if (assetsRoot is not null && !File.Exists(Path.Combine(assetsRoot, icon)))
            {
                yield return Error(at, "E603", $"shop item '{item.Name}' names the icon '{icon}', which is not in {assetsRoot}");
            }
        }
    }

    private static Diagnostic Error(SourceLocation at, string code, string message) =>
        new(at.File, at.Line, code, DiagnosticSeverity.Error, message);
}
