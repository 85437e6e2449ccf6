using System.Numerics;
using Gravemint.Desk;
using Gravemint.Platform.Core;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Picking;

namespace Gravemint.Gadgets;

/// <summary>
/// The desk's pieces that nobody owns: the cat's paw prints (shown on one day) and the desk clock, from the
/// desk's "paw_prints" and "clock" settings; and the look and behaviour of every salary coin made from the
/// desk's coin template ("salary_coin"). The gadgets bought in the shop are made by <see cref="DeskItemsBuilder"/>
/// and set themselves up from their own entries.
/// </summary>
public static class DeskGadgets
{
    public static void Build(GrimDesk desk, Node master, SceneSettings settings)
    {
        BuildPawPrints(master, GadgetParts.Section(settings, "paw_prints"));
        BuildClock(master, GadgetParts.Section(settings, "clock"));
    }

    /// <summary>Gives a new salary coin its faces, flips and wail.</summary>
    public static Action<Node> SalaryCoinDresser(SceneSettings settings)
    {
        var s = GadgetParts.Section(settings, "salary_coin");
        return node => (node.GetBehaviour<SalaryCoin>() ?? node.AddBehaviour<SalaryCoin>()).Configure(s);
    }

    private static Node Place(Node master, string name, SceneSettings s, Vector3 position)
    {
        var node = GadgetParts.Child(master, name, s.GetVector3("position", position));
        node.LocalRotation = s.GetFloat("rotation", 0f);
        return node;
    }

    private static void BuildPawPrints(Node master, SceneSettings s)
    {
        var node = Place(master, "PawPrints", s, new Vector3(1.4f, -0.2f, -0.3f));
        node.AddBehaviour<PawPrints>();
        GadgetParts.Picture(node, s.GetString("picture", "desk/paw-prints"), s.GetVector2("size", new Vector2(380, 150)), new Color(27, 21, 38, 90));
        var box = node.AddBehaviour<BoxCollider>();
        box.Size = s.GetVector2("collider", new Vector2(360, 120)) / 100f;
        node.SetActive(false);
    }

    private static void BuildClock(Node master, SceneSettings s)
    {
        var node = Place(master, "DeskClock", s, new Vector3(-5.2f, -1.1f, -1.25f));
        node.AddBehaviour<DeskClock>();
        GadgetParts.Picture(node, s.GetString("picture", "desk/clock"), s.GetVector2("size", new Vector2(150, 170)), new Color(61, 46, 92));
    }
}
