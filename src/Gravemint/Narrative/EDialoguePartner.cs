namespace Gravemint.Narrative;

/// <summary>Who leads the dialogue now shown; picks the speaker picture.</summary>
public enum EDialoguePartner
{
    Fate = 0,
    Cat = 1,
    Shopkeeper = 2,
    Conscience = 3,
    Bartender = 4,
    Archivist = 5,
    Janitor = 6,
    GrimBastard = 7,
    GrimPlant = 8,
    GrimNihilist = 9,
    GrimAnxiety = 10,
}
