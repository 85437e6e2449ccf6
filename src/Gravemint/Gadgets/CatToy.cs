using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Narrative;
using Gravemint.Platform.Core;

namespace Gravemint.Gadgets;

/// <summary>The squeaky mouse from the shop, on the desk until it is given to the cat.</summary>
public sealed class CatToy : OwnableDeskItem<CatToy>
{
    public const string OwnedVariable = "inventory.toy_cat";

    public readonly List<string> SqueakList = new();

    /// <summary>Squeaks so far.</summary>
    public int Squeaks;

    public override bool IsOwned() => Flag(OwnedVariable) && !Flag(GlobalVars.ToyGivenToCat);

    public override void Configure(SceneSettings s) => GadgetParts.Names(SqueakList, s, "squeaks", "SqueakList_1", "SqueakList_2", "SqueakList_3");

    public override void Interact()
    {
        if (SqueakList.Count == 0)
        {
            return;
        }
        Squeaks++;
        AudioManager.instance?.PlayOneShotEffect(SqueakList[GameContext.Range(0, SqueakList.Count)], 1f);
    }
}
