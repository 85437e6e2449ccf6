using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.State;

namespace Gravemint.Comics;

/// <summary>
/// A personal ending panel dressed in the player's look: the first head whose name holds the worn head's name
/// (the first head when none does), the first body whose name the worn body's name holds (the suit for a suit,
/// the cape for a cape; the robe, the last, otherwise), and a good or a bad background by the state of the
/// world. The head and the body are drawn as one large figure (see <see cref="PlayerFigure"/>).
/// </summary>
public sealed class ComicPanelEndPersonal : Behaviour
{
    public SpriteRenderer? BackgroundRenderer;
    public SpriteRenderer? FigureRenderer;
    /// <summary>Heads and bodies by the looks' names (the shop's magic names) and their pictures.</summary>
    public readonly List<(string Name, string Picture)> Heads = new();
    public readonly List<(string Name, string Picture)> Bodies = new();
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
        DressInWornLook(carry?.GetCurrentHeadAsset(), carry?.GetCurrentBodyAsset(), carry?.GetCurrentHatAsset());
    }

    /// <summary>The look pictures the player wears (the mirror's), when the worn look has them: the figure then wears exactly that.</summary>
    public string? WornHead { get; private set; }

    public void DressInWornLook(string? head, string? body, string? hat)
    {
        if (!Building.LookPictures.IsLookPicture(head) || !Building.LookPictures.IsLookPicture(body))
        {
            return;
        }
        if (!string.IsNullOrEmpty(hat) && Building.ShopManager.instance is { } shop)
        {
            head = Building.Mirror.HatFriendlyHead(head!, shop);
        }
        WornHead = head;
        if (FigureRenderer is not null && PlayerFigure.ComposeLook(head!, body!, hat ?? "", FigureScale, FigureProps) is { } svg
            && GameContext.GeneratedSpriteLookup("comic/player-figure-" + Node.Name, svg) is { } sprite)
        {
            FigureRenderer.Sprite = sprite;
        }
    }

    /// <summary>Chooses the pictures for a worn head and body and the world's state, and shows them.</summary>
    public void Dress(string headName, string bodyName, bool anyEvilTrigger)
    {
        string head = headName.ToLowerInvariant();
        // A head of exactly the worn name wins over one whose name merely holds it ("ra" is in "librarian").
        ChosenHead = Heads.Count == 0 ? null
            : head.Length > 0 && Heads.FirstOrDefault(h => h.Name.ToLowerInvariant() == head) is { Picture: not null } exact ? exact.Picture
            : head.Length > 0 && Heads.FirstOrDefault(h => h.Name.ToLowerInvariant().Contains(head, StringComparison.Ordinal)) is { Picture: not null } found ? found.Picture
            : Heads[0].Picture;
        string body = bodyName.ToLowerInvariant();
        ChosenBody = Bodies.Count == 0 ? null
            : body.Length > 0 && Bodies.FirstOrDefault(b => b.Name.Length > 0 && body.Contains(b.Name.ToLowerInvariant(), StringComparison.Ordinal)) is { Picture: not null } worn ? worn.Picture
            : Bodies[^1].Picture;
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
