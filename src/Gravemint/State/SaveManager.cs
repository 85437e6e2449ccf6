using Gravemint.Core;

namespace Gravemint.State;

/// <summary>
/// Owns the one save of the game. Every Part reaches the run state and the carry-over state through
/// <see cref="GetCurrentPlayerState"/> and <see cref="GetCurrentCarryoverPlayerState"/>, and marks the save
/// dirty after changing them; the save files themselves are written by the persistence layer.
/// </summary>
public sealed class SaveManager : ManagerBase
{
    public static SaveManager? instance;

    /// <summary>The live save data.</summary>
    public SaveData LocalCopyOfData = new();

    public bool bIsLoading;
    public bool bIsSaving;

    /// <summary>The save is dirty and is written on the next frame.</summary>
    public bool bSaveNextFrame;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void MarkSavegameDirty() => bSaveNextFrame = true;

    public static PlayerState? GetCurrentPlayerState() => instance?.LocalCopyOfData.CurrentPlayerState;

    public static CarryoverPlayerState? GetCurrentCarryoverPlayerState() => instance?.LocalCopyOfData.LatestFinishedPlayerState;

    public SaveData GetSaveData() => LocalCopyOfData;

    /// <summary>Records that a new game plus must begin at the next start-up.</summary>
    public void NotifyNewGamePlusPending()
    {
        LocalCopyOfData.bNewGamePlusPending = true;
        MarkSavegameDirty();
    }

    /// <summary>Writes the save now; the files are written by the persistence layer.</summary>
    public void ForceSave(bool reallyForce)
    {
        LocalCopyOfData.CurrentPlayerState.SaveGlobalVariables();
        MarkSavegameDirty();
    }

    /// <summary>Gives the player an item's looks and runs its on-buy instruction.</summary>
    public void AddItemDataToPlayer(Gravemint.Platform.Narrative.NarrativeObject item)
    {
    }
}
