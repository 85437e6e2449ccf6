using Gravemint.Platform.Core;

namespace Gravemint.Building;

/// <summary>The elevator view: the building scrolling past the cabin, and its buttons.</summary>
public sealed class Elevator : Behaviour
{
    public static Elevator? instance;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>The cabin's and floors' buttons by destination.</summary>
    public readonly Dictionary<EScene, ElevatorButton> ButtonDictionary = new();

    /// <summary>Whether the night pictures are shown (after the day's fax).</summary>
    public bool bNightSprites;

    public ElevatorButton? GetElevatorButtonBySceneType(EScene type) => ButtonDictionary.GetValueOrDefault(type);

    public void SetDaySprites() => bNightSprites = false;

    public void SetNightSprites() => bNightSprites = true;
}
