/*
 * Turns a score into one stereo mix per output, first as raw float buffers and then as mastered
 * PCM. Render calls RenderRaw, which arranges the score into events per track, renders the tracks
 * in parallel into buffers of their own, then mixes them for each output in turn. The rendered
 * buffers are shared between outputs, so a track is synthesised once however many outputs use it.
 * DC removal, loudness and PCM conversion happen only in Render.
 */
namespace Gravemint.Platform.Synth.Music;

/// <summary>Renders a score: each track in parallel, mixed per output with a shared reverb, then joined into a loop.</summary>
public static class ScoreRenderer
{
    /// <summary>Renders every output of the score, before loudness normalisation.</summary>
    public static Dictionary<string, StereoBuffer> RenderRaw(Score score, PatchLibrary instruments)
    {
        var events = Arranger.Arrange(score);
        int loopFrames = (int)Math.Round(score.Seconds * SynthMath.SampleRate);
        // The tail frames leave room for sound that rings past the loop's end; FoldTail later
        // needs loopFrames to know where that end is.
        int frames = loopFrames + (int)(score.Tail * SynthMath.SampleRate);
        var tracks = score.Tracks.Values.ToList();
        var rendered = new StereoBuffer?[tracks.Count];
        Parallel.For(0, tracks.Count, i =>
        {
            var track = tracks[i];
            var list = events[track.Name];
            if (list.Count == 0)
            {
                return;
            }
            var buffer = new StereoBuffer(frames);
            // The seed depends on names and the event's index, not on thread timing, so scheduling
            // cannot change the noise; inserting an event reseeds those after it.
            ulong seed = SynthMath.Hash(score.Name + ":" + track.Name);
            Patch? patch = track.Patch != null ? instruments.Get(track.Patch) : null;
            for (int k = 0; k < list.Count; k++)
            {
                var e = list[k];
                // An event's own patch wins over the track's; a track without a patch needs one on
                // each event.
                var p = e.Patch != null ? instruments.Get(e.Patch) : patch!;
                int offset = (int)Math.Round(e.Time * SynthMath.SampleRate);
                PatchRenderer.RenderNote(p, SynthMath.MidiToHz(e.Midi), e.Velocity, e.Gate, seed + (ulong)k * 2654435761UL, buffer, offset);
            }
            rendered[i] = buffer;
        });

        var outputs = new Dictionary<string, StereoBuffer>(StringComparer.Ordinal);
        foreach (string output in score.Outputs)
        {
            var mix = new StereoBuffer(frames);
            var send = new StereoBuffer(frames);
            bool any = false;
            for (int i = 0; i < tracks.Count; i++)
            {
                var t = tracks[i];
                // A track without events has no buffer, and an empty Outputs list sends the track
                // to every output.
                if (rendered[i] == null || (t.Outputs.Count > 0 && !t.Outputs.Contains(output)))
                {
                    continue;
                }
                float gain = (float)SynthMath.DbToGain(t.GainDb);
                mix.Mix(rendered[i]!, 0, gain, t.Pan);
                if (t.ReverbSend > 0)
                {
                    // The send scales with the track's gain, so turning a track down lowers its
                    // reverb by the same ratio.
                    send.Mix(rendered[i]!, 0, gain * (float)t.ReverbSend, t.Pan);
                    any = true;
                }
            }
            if (any && score.ReverbWet > 0)
            {
                var wet = new Reverb(score.ReverbRoom, score.ReverbDamp).Process(send);
                mix.Mix(wet, 0, (float)score.ReverbWet);
            }
            outputs[output] = score.Loop == LoopMode.Fold ? Mastering.FoldTail(mix, loopFrames) : mix;
        }
        return outputs;
    }

    /// <summary>Renders and masters every output to the given loudness as stereo PCM.</summary>
    public static Dictionary<string, PcmClip> Render(Score score, PatchLibrary instruments, double targetLufs)
    {
        var raw = RenderRaw(score, instruments);
        bool loops = score.Loop != LoopMode.None;
        var result = new Dictionary<string, PcmClip>(StringComparer.Ordinal);
        foreach (var (name, buffer) in raw)
        {
            Mastering.RemoveDc(buffer, loops);
            Mastering.Normalise(buffer, targetLufs, loops);
            result[name] = Mastering.ToPcm(buffer, 2, loops);
        }
        return result;
    }
}
