/*
 * Copies scene settings onto a speech bubble manager: single values replace its fields, while
 * choice markers and templates are appended to its lists. Apply drives the whole job and returns
 * the same manager; the helpers turn each raw entry into a node, a template or a number. List
 * entries of an unexpected shape are skipped without an error.
 */
using System.Numerics;
using Gravemint.Platform.Core;
using Gravemint.Platform.Graphics;

namespace Gravemint.Narrative;

/// <summary>
/// Applies the "speech_bubble_manager" section of the world's scene settings: the markers (design pixels), the
/// bubble templates, the colours and the time a line stays.
/// </summary>
public static class SpeechBubbleManagerSettings
{
    public static SpeechBubbleManager Apply(SpeechBubbleManager m, SceneSettings s)
    {
        // The manager's present value is passed as the default for the time, the cloud template
        // and the colours.
        m.FadeTime = s.GetFloat("FadeTime", m.FadeTime);
        m.CloudParticleTemplate = s.GetString("CloudParticleTemplate", m.CloudParticleTemplate);
        m.ColorYou = s.GetColor("ColorYou", m.ColorYou);
        m.ColorConscience = s.GetColor("ColorConscience", m.ColorConscience);
        m.ColorShopkeeper = s.GetColor("ColorShopkeeper", m.ColorShopkeeper);
        m.SpeechBubbleSpeakerMarkerConscience = Marker(m.Node, "MarkerConscience", s.GetVector2("SpeechBubbleSpeakerMarkerConscience", new Vector2(960, 300)));
        m.SpeechBubbleSpeakerMarkerShopkeeper = Marker(m.Node, "MarkerShopkeeper", s.GetVector2("SpeechBubbleSpeakerMarkerShopkeeper", new Vector2(1200, 300)));
        int i = 0;
        foreach (var item in s.GetList("SpeechBubbleMarkers"))
        {
            // The index grows only for accepted pairs: [100, 200], a malformed entry, then [300,
            // 400] give MarkerChoice0 and MarkerChoice1. The manager matches a hub's connections
            // to markers by list position, so the order in the settings matters.
            if (item is IReadOnlyList<object?> pair && pair.Count == 2 && Number(pair[0]) is { } x && Number(pair[1]) is { } y)
            {
                m.SpeechBubbleMarkers.Add(Marker(m.Node, "MarkerChoice" + i++, new Vector2(x, y)));
            }
        }
        Templates(s, "SpeechBubbleTemplates", m.SpeechBubbleTemplates);
        Templates(s, "ShopkeeperBubbleTemplates", m.ShopkeeperBubbleTemplates);
        Templates(s, "ChoiceBubbleTemplates", m.ChoiceBubbleTemplates);
        if (s.GetSection("FallbackBubble") is { } fallback)
        {
            // The manager hands this template out unchecked when no other fits, so limits given in
            // the section are overridden.
            m.FallbackBubble = Template(fallback) with { SupportedLength = int.MaxValue, LongestWord = int.MaxValue };
        }
        return m;
    }

    private static void Templates(SceneSettings s, string key, List<SpeechBubbleTemplate> into)
    {
        foreach (var item in s.GetList(key))
        {
            if (item is SceneSettings t)
            {
                into.Add(Template(t));
            }
        }
    }

    private static SpeechBubbleTemplate Template(SceneSettings t) => new(
        t.GetString("picture"),
        t.GetVector2("size", new Vector2(500, 240)),
        t.GetVector2("text_box", new Vector2(400, 140)),
        t.GetInt("capacity", 80),
        t.GetInt("longest_word", 30),
        t.GetFloat("font_size", 26f),
        t.GetVector2("text_offset", Vector2.Zero));

    private static Node Marker(Node parent, string name, Vector2 at)
    {
        var node = parent.CreateChild(name);
        node.LocalPosition = new Vector3(at.X, at.Y, 0);
        return node;
    }

    /// <summary>
    /// Null makes the caller skip the pair. Text is parsed with the invariant culture, so "12.5"
    /// reads the same on every system.
    /// </summary>
    private static float? Number(object? o) => o switch
    {
        int i => i,
        long l => l,
        float f => f,
        double d => (float)d,
        string str when float.TryParse(str, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) => v,
        _ => null,
    };
}
