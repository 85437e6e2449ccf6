using System.Globalization;

namespace Gravemint.Core;

/// <summary>Keeps an idle timer for kiosk-style sessions; in this game its operations do nothing.</summary>
public sealed class SessionManager : ManagerBase<SessionManager>
{
    public string IntroScene = "";
    public string DesktopScene = "";
    public float IdleTimerThreshold = 180f;
    public float IdleTimer;

    public void RestartSession()
    {
    }

    public void RestartDesktop()
    {
    }

    public void TickIdleTimer(float deltaTime)
    {
    }

    public void ResetIdleTimer()
    {
    }

    public string GetIdleTimerString() =>
        IdleTimer.ToString("F2", CultureInfo.InvariantCulture) + "/" + IdleTimerThreshold.ToString("F2", CultureInfo.InvariantCulture);
}
