namespace Gravemint.Gadgets;

/// <summary>The piggy bank's three figures.</summary>
public enum EPiggyFigure
{
    Thin = 0,
    Normal = 1,
    Chunk = 2,
}
