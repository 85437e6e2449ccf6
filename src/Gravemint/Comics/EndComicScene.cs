/*
 * Prepares the ending comic without building its panels. Build reads the data file and fills a
 * ComicPageEnd with panel templates, marker positions, epilogue keys, music clips and figure
 * looks, while the ComicPage beside it is told not to start by itself. The epilogue texts are
 * created here but left without text, and camera and arrows come from ComicScene.BuildCamera.
 * Missing sections leave the matching tables empty, and missing markers or text settings fall back
 * to defaults.
 */
using System.Numerics;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;

namespace Gravemint.Comics;

/// <summary>
/// Builds the ending comic's scene from its data file (assets/comics/end-comic.yaml): the page with an empty
/// line that <see cref="ComicPageEnd"/> fills on its first frame, the fifteen panel templates, the four
/// markers and epilogue texts, the ending music by band, the camera and its arrows.
/// </summary>
public static class EndComicScene
{
    public const string Name = "EndComic";
    public const string File = "assets/comics/end-comic.yaml";
    public static readonly string[] RenderLayers = { "EndComic1", "EndComic2" };

    public static ComicPage Build(Scene scene, string path)
    {
        var engine = scene.Engine;
        var data = ComicScene.LoadData(path, engine.Log);
        data.Log = engine.Log;
        engine.Drawing.Layers.Add(ComicScene.Layer);
        // These layers are added between the comic and its UI layer; keep the sequence when adding
        // another.
        foreach (string layer in RenderLayers)
        {
            engine.Drawing.Layers.Add(layer);
        }
        engine.Drawing.Layers.Add(ComicScene.UiLayer);
        engine.Camera.Size = ComicScene.CameraSize;

        scene.CreateNode("ComicManager").AddBehaviour<ComicManager>();
        scene.CreateNode("ComicInput").AddBehaviour<ComicInputRoute>();

        var pageNode = scene.CreateNode(data.GetString("name", Name));
        var end = pageNode.AddBehaviour<ComicPageEnd>();
        var page = pageNode.AddBehaviour<ComicPage>();
        // The page has no panels yet at this point, so it has to wait for ComicPageEnd.
        page.bStartsItself = false;
        end.Page = page;
        end.PanelParent = pageNode;
        end.MaskSize = data.GetVector2("mask_size", new Vector2(1600, 1000)) / 100f;
        string frame = data.GetString("frame");
        end.Frame = frame.Length > 0 ? ComicScene.Sprite(frame) : null;

        float spacing = data.GetFloat("panel_spacing", 17f);
        var markers = data.GetList("markers");
        // All four slots are filled whatever the data holds: a missing or malformed marker falls
        // back to k times the spacing, so 0, 17, 34 and 51 by default.
        for (int k = 0; k < 4; k++)
        {
            end.PanelMarkerList[k] = k < markers.Count && markers[k] is IReadOnlyList<object?> m && m.Count >= 2
                ? new Vector3(Convert.ToSingle(m[0], System.Globalization.CultureInfo.InvariantCulture), Convert.ToSingle(m[1], System.Globalization.CultureInfo.InvariantCulture), 0)
                : new Vector3(k * spacing, 0, 0);
        }
        if (data.GetSection("panels") is { } panels)
        {
            foreach (string key in panels.Keys)
            {
                if (panels.GetSection(key) is { } panel)
                {
                    // Templates are kept as raw settings and read later, so each needs the log
                    // attached for its own warnings.
                    panel.Log = engine.Log;
                    end.PanelTemplates[key] = panel;
                }
            }
        }
        if (data.GetSection("epilogues") is { } epilogues)
        {
            foreach (string key in epilogues.Keys)
            {
                end.EpilogueKeys[key] = epilogues.GetString(key);
            }
        }
        if (data.GetSection("music") is { } music)
        {
            foreach (string key in music.Keys)
            {
                end.EndClips[key] = music.GetString(key);
            }
        }
        if (data.GetSection("personal") is { } personal)
        {
            Looks(personal.GetSection("heads"), end.Heads);
            Looks(personal.GetSection("bodies"), end.Bodies);
        }

        // An empty settings object stands in for a missing section, so the fallbacks below apply
        // without null checks.
        var epilogue = data.GetSection("epilogue_text") ?? new SceneSettings(path);
        // A default panel reaches 5 units down from its centre and the view 6.5, so -5.8 puts the
        // text in the strip beneath the panel.
        float textY = epilogue.GetFloat("y", -5.8f);
        var settings = new TextSettings(
            FontSize: epilogue.GetFloat("font_size", 40f),
            WrapWidth: epilogue.GetFloat("wrap_width", 1500f),
            Alignment: TextAlignment.Center,
            Color: epilogue.GetColor("color", new Color(239, 230, 210)));
        for (int k = 0; k < 4; k++)
        {
            var node = pageNode.CreateChild("TextEpilogue" + (k + 1));
            // Reads the marker list, so this loop must come after the one that fills it.
            node.LocalPosition = end.PanelMarkerList[k] + new Vector3(0, textY, 0);
            var text = node.AddBehaviour<TextRenderer>();
            text.SortingLayer = ComicScene.Layer;
            // Above the frame strips, which BuildPanel draws at 40 in the same layer.
            text.OrderInLayer = 50;
            text.Settings = settings;
            end.TextEpilogues[k] = text;
        }

        ComicScene.BuildCamera(scene);
        // BuildCamera returns nothing, so the arrows it made are found by searching the whole
        // scene; this must run after it.
        foreach (var arrow in scene.TopLevel.SelectMany(r => Arrows(r)))
        {
            if (arrow.Direction == EPanelDirection.Forward)
            {
                end.ForwardArrow = arrow;
            }
            else
            {
                end.BackwardArrow = arrow;
            }
        }
        return page;
    }

    /// <summary>
    /// Appends name and picture pairs in the order the section lists its keys; a missing section
    /// adds nothing.
    /// </summary>
    private static void Looks(SceneSettings? section, List<(string Name, string Picture)> into)
    {
        if (section is null)
        {
            return;
        }
        foreach (string name in section.Keys)
        {
            into.Add((name, section.GetString(name)));
        }
    }

    private static IEnumerable<ComicArrowButton> Arrows(Node root)
    {
        var list = new List<ComicArrowButton>();
        root.GetAllInChildren(list);
        return list;
    }
}
