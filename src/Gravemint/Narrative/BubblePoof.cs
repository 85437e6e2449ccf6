/*
 * Plays a short burst of six wisps in screen space and then destroys its own node. Init must be
 * called once to create the wisps and their velocities; OnUpdate moves, swells and fades them by
 * their shared age. It runs on unscaled time, so a changed time scale does not slow it.
 */
using System.Numerics;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;

namespace Gravemint.Narrative;

/// <summary>A little puff of cloud where a speech bubble was clicked: a few wisps that swell, drift apart and fade.</summary>
public sealed class BubblePoof : Behaviour
{
    public const float Lifetime = 0.6f;

    private readonly List<(SpriteRenderer Renderer, Vector2 Velocity)> _wisps = new();
    private float _age;

    public void Init(string picture, string layer)
    {
        var sprite = GameContext.SpriteLookup(picture);
        for (int i = 0; i < 6; i++)
        {
            var node = Node.CreateChild("Wisp" + i);
            var renderer = node.AddBehaviour<SpriteRenderer>();
            renderer.Space = RenderSpace.Screen;
            renderer.SortingLayer = layer;
            renderer.OrderInLayer = 90;
            renderer.Sprite = sprite;
            if (sprite is null)
            {
                renderer.SolidSize = new Vector2(24, 24);
                renderer.Tint = new Color(239, 230, 210);
            }
            // The wisps start 60 degrees apart, each shifted by up to 0.3 radians (about 17
            // degrees), so neighbours never swap places.
            float angle = i / 6f * MathF.Tau + GameContext.Random.Range(-0.3f, 0.3f);
            float speed = GameContext.Random.Range(90f, 160f);
            _wisps.Add((renderer, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed));
            node.LocalScale = new Vector2(0.35f);
        }
    }

    protected override void OnUpdate()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        _age += dt;
        float t = Math.Clamp(_age / Lifetime, 0f, 1f);
        foreach (var (renderer, velocity) in _wisps)
        {
            var p = renderer.Node.LocalPosition;
            // Speed falls linearly to zero, so a wisp travels about speed * 0.3 in all: 27 to 48
            // units. Halfway, its scale is 0.575 and its alpha 127.
            renderer.Node.LocalPosition = p + new Vector3(velocity.X, velocity.Y, 0) * dt * (1f - t);
            renderer.Node.LocalScale = new Vector2(0.35f + 0.45f * t);
            renderer.Tint = Color.White.WithAlpha((byte)(255 * (1f - t)));
        }
        if (t >= 1f)
        {
            Node.Destroy();
        }
    }
}
