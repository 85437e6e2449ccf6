using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Text;

namespace Gravemint.Frontend;

/// <summary>A text shown from a localisation key, written again in the frame the language changes.</summary>
public sealed class OptionsLanguageText : Behaviour
{
    public string Key = "";

    /// <summary>Shown while the content has no text for the key.</summary>
    public string Fallback = "";
    public TextRenderer? Target;

    protected override void OnCreated() => OptionsManager.LanguageChanged += OnLanguageChanged;

    protected override void OnDestroyed() => OptionsManager.LanguageChanged -= OnLanguageChanged;

    protected override void OnEnabled() => Refresh();

    private void OnLanguageChanged(string _) => Refresh();

    public void Refresh()
    {
        var target = Target ?? Node.GetBehaviour<TextRenderer>();
        if (target is not null)
        {
            var db = GameContext.Database;
            // A key the content does not have yet shows its English fallback without a complaint in the log.
            bool known = db is not null && db.Localization.Find("en", Key) is not null;
            target.Text = known ? db!.Localize(Key) : Fallback.Length > 0 ? Fallback : Key;
        }
    }
}
