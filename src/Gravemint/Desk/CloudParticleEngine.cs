using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;

namespace Gravemint.Desk;

/// <summary>A one-shot puff of cloud made of a few of its particle systems; it removes itself when they are spent.</summary>
public sealed class CloudParticleEngine : Behaviour
{
    public readonly List<ParticleSystem> Particles = new();
    public readonly List<ParticleSystem> ActiveParticles = new();
    private bool _started;

    /// <summary>Plays 2 to (count - 1) different systems chosen at random.</summary>
    public void InitCloudPoof()
    {
        ActiveParticles.Clear();
        if (Particles.Count < 3)
        {
            ActiveParticles.AddRange(Particles);
        }
        else
        {
            int n = GameContext.Range(2, Particles.Count);
            var left = new List<ParticleSystem>(Particles);
            for (int i = 0; i < n; i++)
            {
                int pick = GameContext.Range(0, left.Count);
                ActiveParticles.Add(left[pick]);
                left.RemoveAt(pick);
            }
        }
        foreach (var ps in ActiveParticles)
        {
            ps.Play();
        }
        _started = true;
    }

    protected override void OnUpdate()
    {
        if (!_started)
        {
            return;
        }
        foreach (var ps in ActiveParticles)
        {
            if (!ps.IsDestroyed && (ps.IsPlaying || ps.ParticleCount > 0))
            {
                return;
            }
        }
        Node.Destroy();
    }
}
