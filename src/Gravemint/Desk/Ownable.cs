namespace Gravemint.Desk;

/// <summary>A desk item bought in the shop: shown only while the player owns it.</summary>
public interface Ownable
{
    /// <summary>Shows or hides the object according to whether the player owns it.</summary>
    void HandleOwnedStatus();

    /// <summary>The object was used up.</summary>
    void HandleUsed();
}
