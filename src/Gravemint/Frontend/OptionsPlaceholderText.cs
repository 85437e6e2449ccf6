using Gravemint.Platform.Core;
using Gravemint.Platform.UI;

namespace Gravemint.Frontend;

/// <summary>An input field's placeholder from a localisation key, written again in the frame the language changes.</summary>
public sealed class OptionsPlaceholderText : Behaviour
{
    public string Key = "";

    /// <summary>Shown while the content has no text for the key.</summary>
    public string Fallback = "";
    public TextField? Field;

    protected override void OnCreated() => OptionsManager.LanguageChanged += OnLanguageChanged;

    protected override void OnDestroyed() => OptionsManager.LanguageChanged -= OnLanguageChanged;

    protected override void OnEnabled() => Refresh();

    private void OnLanguageChanged(string _) => Refresh();

    public void Refresh()
    {
        if (Field is not null)
        {
            Field.Placeholder = GameText.Or(Key, Fallback);
        }
    }
}
