using Gravemint.Core;

namespace Gravemint.Online;

/// <summary>Play events for the analytics service; this build has no service and sends nothing.</summary>
public sealed class AnalyticsManager : ManagerBase<AnalyticsManager>
{
    public bool bLetterOpened;
    public bool bPhoneOpened;

    /// <summary>A new day: the letter is unopened, the phone counts as opened when it is up already.</summary>
    public void ResetDailyFlags(bool phoneHasFocus)
    {
        bLetterOpened = false;
        bPhoneOpened = phoneHasFocus;
    }

    public void OnProfileRolled(string name)
    {
    }

    public void OnEndDay(int requiredProfiles, int markedProfiles, int day)
    {
    }

    public void OnDailyInteractables()
    {
    }

    public void OnChoicePicked(string choiceText)
    {
    }

    public void OnDayFiveLoreHub()
    {
    }
}
