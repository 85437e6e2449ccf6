using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Text;

namespace Gravemint.Frontend;

/// <summary>
/// A text that shows the localisation of its key, from its first frame, and shows it anew whenever the language
/// changes: it is bound to the content's localisation, which writes into it through the game's routine.
/// </summary>
public sealed class LocalizeMe : Behaviour
{
    public TextRenderer? Text;
    public string Key = "";

    protected override void OnStart()
    {
        Text ??= Node.GetBehaviour<TextRenderer>();
        Localize();
    }

    protected override void OnDestroyed()
    {
        if (Text is not null)
        {
            GameContext.Database?.Localization.Unbind(Text);
        }
    }

    public void Localize()
    {
        if (Text is null)
        {
            return;
        }
        if (GameContext.Database is { } db)
        {
            db.Localization.Bind(Text, Key);
        }
        else
        {
            Text.Text = Key;
        }
    }
}
