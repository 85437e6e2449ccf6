using System.Numerics;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;

namespace Gravemint.Gadgets;

/// <summary>Small pieces the gadgets build themselves from: pictures, child objects, particle effects, settings.</summary>
public static class GadgetParts
{
    /// <summary>Name of the child that the desk's item builder gives each item's picture.</summary>
    public const string LookName = "Look";

    public static Sprite? Art(string path) => string.IsNullOrEmpty(path) ? null : GameContext.SpriteLookup(path);

    /// <summary>The item's own picture (made by the desk's item builder), or null.</summary>
    public static SpriteRenderer? Look(Node item) => item.Find(LookName)?.GetBehaviour<SpriteRenderer>();

    public static SceneSettings Section(SceneSettings s, string key) => s.GetSection(key) ?? new SceneSettings(s.Source);

    public static Node Child(Node parent, string name, Vector3 local)
    {
        var n = parent.CreateChild(name);
        n.LocalPosition = local;
        return n;
    }

    /// <summary>A picture on <paramref name="node"/>; without art (headless) a plain rectangle of the size.</summary>
    public static SpriteRenderer Picture(Node node, string path, Vector2 sizePx, Color solid, int order = 0)
    {
        var r = node.AddBehaviour<SpriteRenderer>();
        r.Sprite = Art(path);
        r.SolidSize = sizePx / 100f;
        r.OrderInLayer = order;
        if (r.Sprite is null)
        {
            r.Tint = solid;
        }
        return r;
    }

    /// <summary>A particle effect that waits to be played, in the desk's world.</summary>
    public static ParticleSystem Particles(Node node, string picture, float size, float rate, int max)
    {
        var p = node.AddBehaviour<ParticleSystem>();
        p.Sprite = Art(picture);
        p.StartSize = size;
        p.EndSize = size * 1.2f;
        p.EmissionRate = rate;
        p.MaxParticles = max;
        p.PlayOnEnable = false;
        p.Looping = true;
        // Made on a shown object it has already started: it waits for its moment instead.
        p.Stop();
        p.Clear();
        return p;
    }

    /// <summary>Fills <paramref name="into"/> with the setting's list of names, or with the defaults when it has none.</summary>
    public static void Names(List<string> into, SceneSettings s, string key, params string[] fallback)
    {
        var list = s.GetStringList(key);
        into.Clear();
        into.AddRange(list.Count > 0 ? list : fallback);
    }

    /// <summary>A list of points ([x, y] or [x, y, z]) from the settings; missing ones come from <paramref name="fallback"/>.</summary>
    public static Vector3 Point(SceneSettings s, string key, int index, Vector3 fallback)
    {
        var list = s.GetList(key);
        if (index < list.Count && list[index] is IReadOnlyList<object?> xyz && xyz.Count >= 2)
        {
            static float F(object? o) => Convert.ToSingle(o, System.Globalization.CultureInfo.InvariantCulture);
            return new Vector3(F(xyz[0]), F(xyz[1]), xyz.Count > 2 ? F(xyz[2]) : fallback.Z);
        }
        return fallback;
    }
}
