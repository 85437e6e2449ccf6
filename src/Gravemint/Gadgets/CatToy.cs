using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Narrative;

namespace Gravemint.Gadgets;

/// <summary>The squeaky cat toy from the shop; gone from the desk once it has been given to the cat.</summary>
public sealed class CatToy : DeskItem, Interactable, Ownable
{
    public const string OwnedVariable = "inventory.toy_cat";

    public static CatToy? instance;

    public readonly List<string> SqueakList = new();

    /// <summary>Squeaks so far.</summary>
    public int Squeaks;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void Interact()
    {
        if (SqueakList.Count == 0)
        {
            return;
        }
        Squeaks++;
        AudioManager.instance?.PlayOneShotEffect(SqueakList[GameContext.Range(0, SqueakList.Count)], 1f);
    }

    public void HandleOwnedStatus()
    {
        var db = GameContext.Database;
        Node.SetActive(db?.GetBool(OwnedVariable) == true && db.GetBool(GlobalVars.ToyGivenToCat) != true);
    }

    public void HandleUsed()
    {
    }

    public void Hover()
    {
    }

    public void Unhover()
    {
    }
}
