using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.State;

namespace Gravemint.Gadgets;

/// <summary>The desk phone: queues news about the day's people and the world, shown in batches.</summary>
public sealed class Phone : SingletonBehaviour<Phone>
{
    /// <summary>News keys waiting to be shown, in order.</summary>
    public readonly List<string> NewsQueue = new();

    /// <summary>Whether the phone is held up in front of the player.</summary>
    public bool bHasFocus;

    public bool HasFocus() => bHasFocus;

    /// <summary>
    /// Queues a news key at the front or the back. Unless it comes from the save game it is also recorded
    /// in the run's saved news.
    /// </summary>
    public void AddNewsText(string key, bool addToStart, bool fromSaveGame)
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }
        if (addToStart)
        {
            NewsQueue.Insert(0, key);
        }
        else
        {
            NewsQueue.Add(key);
        }
        if (!fromSaveGame)
        {
            SaveManager.GetCurrentPlayerState()?.AddNewsText(key, addToStart);
        }
    }

    /// <summary>Clears the shown news and the run's saved news; the queue itself is kept.</summary>
    public void ClearNews() => SaveManager.GetCurrentPlayerState()?.ClearSavedNews();
}
