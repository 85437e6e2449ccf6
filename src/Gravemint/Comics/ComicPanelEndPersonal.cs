using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.State;

namespace Gravemint.Comics;

/// <summary>
/// A personal ending panel dressed in the player's look: the head picture whose name holds the worn head's
/// name, the suit or the robe by the worn body, and a good or a bad background by the state of the world.
/// The head and the body are drawn as one large figure (see <see cref="PlayerFigure"/>).
/// </summary>
public sealed class ComicPanelEndPersonal : Behaviour
{
    public SpriteRenderer? BackgroundRenderer;
    public SpriteRenderer? FigureRenderer;
    public readonly List<string> Heads = new();
    public readonly List<string> Bodies = new();
    public string BackgroundBad = "";
    public string BackgroundGood = "";

    /// <summary>How much larger than in the building the figure is drawn, and what it holds or wears.</summary>
    public float FigureScale = 3f;
    public string FigureProps = "";

    /// <summary>The world's state when the panel was made (the ending page sets it).</summary>
    public bool bAnyEvilTrigger;

    public string? ChosenHead { get; private set; }
    public string? ChosenBody { get; private set; }
    public string? ChosenBackground { get; private set; }

    protected override void OnStart()
    {
        var carry = SaveManager.GetCurrentCarryoverPlayerState();
        Dress(carry?.GetCurrentHeadMagicName() ?? "", carry?.GetCurrentBodyMagicName() ?? "", bAnyEvilTrigger);
    }

    /// <summary>Chooses the pictures for a worn head and body and the world's state, and shows them.</summary>
    public void Dress(string headName, string bodyName, bool anyEvilTrigger)
    {
        string head = headName.ToLowerInvariant();
        ChosenHead = Heads.FirstOrDefault(h => Path.GetFileName(h).ToLowerInvariant().Contains(head, StringComparison.Ordinal));
        ChosenBody = Bodies.Count == 0 ? null : bodyName.ToLowerInvariant().Contains("suit", StringComparison.Ordinal) ? Bodies[0] : Bodies[Math.Min(1, Bodies.Count - 1)];
        ChosenBackground = anyEvilTrigger ? BackgroundBad : BackgroundGood;
        if (BackgroundRenderer is not null && ChosenBackground.Length > 0)
        {
            BackgroundRenderer.Sprite = GameContext.SpriteLookup(ChosenBackground) ?? BackgroundRenderer.Sprite;
        }
        if (FigureRenderer is not null && ChosenHead is not null && ChosenBody is not null && GameContext.ArtRoot.Length > 0)
        {
            string? svg = PlayerFigure.Compose(GameContext.ArtRoot, ChosenHead, ChosenBody, FigureScale, FigureProps);
            if (svg is not null)
            {
                FigureRenderer.Sprite = GameContext.GeneratedSpriteLookup("comic/player-figure-" + Node.Name, svg);
            }
        }
    }
}
