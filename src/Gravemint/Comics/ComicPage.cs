using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;

namespace Gravemint.Comics;

/// <summary>
/// A comic page: its lines of panels. On its first frame it becomes the current page and tells every layer
/// its line and panel.
/// </summary>
public sealed class ComicPage : Behaviour
{
    public SpriteRenderer? PageBorderRenderer;
    public readonly List<PanelLine> PanelLineList = new();
    public float PageWidth;

    /// <summary>Music of the page; null plays the comic's own (the audio manager's intro comic themes).</summary>
    public string? Music;

    /// <summary>False when another behaviour completes the page first and makes it current itself (the ending).</summary>
    public bool bStartsItself = true;

    protected override void OnStart()
    {
        PageWidth = PageBorderRenderer?.Sprite is { } frame ? frame.WorldSize.X * Math.Abs(PageBorderRenderer.Node.WorldScale.X) : 0f;
        if (!bStartsItself)
        {
            return;
        }
        AssignLines();
        ComicManager.instance?.SetCurrentComicPage(this);
        if (ComicManager.instance is { } manager)
        {
            // The page's music when it names one, else the comic's: the dark theme, turning into the theme proper.
            var audio = Audio.AudioManager.instance;
            string dark = Music ?? audio?.IntroComicThemeDark ?? "";
            string proper = Music ?? audio?.IntroComicTheme ?? "";
            if (dark.Length > 0)
            {
                manager.Audio.StartPageMusic(dark, proper);
            }
        }
    }

    /// <summary>Tells every layer below every panel of line i its line and its panel.</summary>
    public void AssignLines()
    {
        for (int i = 0; i < PanelLineList.Count; i++)
        {
            foreach (var panel in PanelLineList[i].PanelList)
            {
                foreach (var element in panel.GetChildElements())
                {
                    element.PanelLine = i;
                    element.ParentPanel = panel;
                }
            }
        }
    }
}
