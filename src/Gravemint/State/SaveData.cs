namespace Gravemint.State;

/// <summary>The saved object: the current run and the state that carries over between runs.</summary>
public sealed class SaveData
{
    public DateTime LastPlayedTime = DateTime.Now;
    public string Version = "";
    public PlayerState CurrentPlayerState = new();
    public CarryoverPlayerState LatestFinishedPlayerState = new();
    public bool bNewGamePlusPending;
}
