namespace Gravemint.Building;

/// <summary>
/// Pictures of looks are recognised by a mark in their name ("_skull_", "_cape_", "_tie_" ...). Asset paths are
/// written in kebab-case ("characters/chibi-head-skull"), so names are compared with every separator turned into
/// an underscore and one added at both ends.
/// </summary>
public static class LookMarks
{
    public static string Normalize(string name) => "_" + name.Replace('-', '_').Replace('/', '_').Replace('.', '_') + "_";

    public static bool Has(string name, string mark) => Normalize(name).Contains(mark, StringComparison.Ordinal);
}
