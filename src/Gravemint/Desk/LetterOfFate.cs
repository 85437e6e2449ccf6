using Gravemint.Platform.Core;

namespace Gravemint.Desk;

/// <summary>The boss's task letter on the desk.</summary>
public sealed class LetterOfFate : Behaviour
{
    public static LetterOfFate? instance;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Prepares the letter for the current day; its texts and pictures come with the desk.</summary>
    public void UpdateForDay(bool restoreFromSave)
    {
    }
}
