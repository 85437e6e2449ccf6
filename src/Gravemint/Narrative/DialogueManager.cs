using Gravemint.Core;
using Gravemint.Platform.Narrative;

namespace Gravemint.Narrative;

/// <summary>Walks the dialogues of the narrative database.</summary>
public sealed class DialogueManager : ManagerBase
{
    public static DialogueManager? instance;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>The drinks of the bar, from the database.</summary>
    public readonly List<NarrativeObject> Drinks = new();

    public override void InitManager()
    {
        base.InitManager();
        Drinks.Clear();
        if (GameContext.Database is { } db)
        {
            Drinks.AddRange(db.GetObjectsOfTemplate(Templates.Drink));
        }
    }

    /// <summary>The drink with this technical or display name, or null.</summary>
    public NarrativeObject? GetDrinkByName(string name)
    {
        foreach (var drink in Drinks)
        {
            if (drink.Name == name || drink.DisplayName == name)
            {
                return drink;
            }
        }
        return null;
    }
}
