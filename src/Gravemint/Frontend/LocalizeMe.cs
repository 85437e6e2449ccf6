using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Text;

namespace Gravemint.Frontend;

/// <summary>A text that shows the localisation of its key, and shows it anew whenever the language changes.</summary>
public sealed class LocalizeMe : Behaviour
{
    public TextRenderer? Text;
    public string Key = "";

    private string _language = "";

    protected override void OnStart()
    {
        Text ??= Node.GetBehaviour<TextRenderer>();
        Localize();
    }

    protected override void OnUpdate()
    {
        if ((GameContext.Database?.CurrentLanguage ?? "") != _language)
        {
            Localize();
        }
    }

    public void Localize()
    {
        var db = GameContext.Database;
        _language = db?.CurrentLanguage ?? "";
        if (Text is not null)
        {
            Text.Text = db?.Localize(Key) ?? Key;
        }
    }
}
