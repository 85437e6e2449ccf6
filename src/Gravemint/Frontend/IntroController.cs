using Gravemint.Platform.Core;

namespace Gravemint.Frontend;

/// <summary>The main menu and the start of a run.</summary>
public sealed class IntroController : Behaviour
{
    public static IntroController? instance;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Refreshes the custom title from the spirits tasted; the titles come with the main menu.</summary>
    public void CheckCustomNameBooleans()
    {
    }
}
