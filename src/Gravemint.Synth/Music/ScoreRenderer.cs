namespace Gravemint.Synth.Music;

/// <summary>Renders a score: each track in parallel, mixed per output with a shared reverb, then joined into a loop.</summary>
public static class ScoreRenderer
{
    private const int NotesPerChunk = 48;

    /// <summary>Notes up to this long are rendered once per kind (patch, pitch, level, length) and reused.</summary>
    private const double MemoSeconds = 3.5;

    /// <summary>Renders every output of the score, before loudness normalisation.</summary>
    public static Dictionary<string, StereoBuffer> RenderRaw(Score score, PatchLibrary instruments)
    {
        var events = Arranger.Arrange(score);
        int loopFrames = (int)Math.Round(score.Seconds * SynthMath.SampleRate);
        int frames = loopFrames + (int)(score.Tail * SynthMath.SampleRate);
        var tracks = score.Tracks.Values.ToList();
        // Scratch memory comes from the pool (reused from piece to piece: fresh memory is what costs most here).
        var outputs = score.Outputs.ToDictionary(o => o, _ => (Mix: StereoBuffer.Rent(frames), Send: StereoBuffer.Rent(frames)), StringComparer.Ordinal);
        // Work is cut into runs of consecutive notes so that one busy track does not hold up the rest.
        var chunks = new List<(int Track, int From, int To)>();
        for (int i = 0; i < tracks.Count; i++)
        {
            int n = events[tracks[i].Name].Count;
            for (int k = 0; k < n; k += NotesPerChunk)
            {
                chunks.Add((i, k, Math.Min(n, k + NotesPerChunk)));
            }
        }
        ulong scoreSeed = SynthMath.Hash(score.Name);
        var memo = new System.Collections.Concurrent.ConcurrentDictionary<(string, int, int, int), Lazy<StereoBuffer>>();
        var patches = tracks.Select(t => t.Patch != null ? instruments.Get(t.Patch) : null).ToArray();
        // How often each kind of short note is played: once its last one is mixed its buffer goes back to the pool,
        // so a piece holds only the notes still to come, not every kind it ever played.
        var uses = new System.Collections.Concurrent.ConcurrentDictionary<(string, int, int, int), int>();
        foreach (var track in tracks)
        {
            var trackPatch = track.Patch != null ? instruments.Get(track.Patch) : null;
            foreach (var e in events[track.Name])
            {
                var p = e.Patch != null ? instruments.Get(e.Patch) : trackPatch!;
                if (p.Length(e.Gate) <= MemoSeconds)
                {
                    uses.AddOrUpdate(MemoKey(p, e), 1, (_, n) => n + 1);
                }
            }
        }
        var pending = new System.Collections.Concurrent.ConcurrentDictionary<int, (StereoBuffer? Buffer, int Start)>();
        int next = 0;
        var gate = new object();
        // Chunks are handed out one at a time in their order (not in ranges per thread): a finished chunk waits for the
        // ones before it to be mixed, so only about as many as there are threads are kept at once.
        var order = System.Collections.Concurrent.Partitioner.Create(Enumerable.Range(0, chunks.Count), System.Collections.Concurrent.EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(order, c =>
        {
            var chunk = chunks[c];
            var track = tracks[chunk.Track];
            var list = events[track.Name];
            ulong seed = SynthMath.Hash(score.Name + ":" + track.Name);
            int start = (int)Math.Round(list[chunk.From].Time * SynthMath.SampleRate);
            double end = 0;
            for (int k = chunk.From; k < chunk.To; k++)
            {
                var e = list[k];
                var p = e.Patch != null ? instruments.Get(e.Patch) : patches[chunk.Track]!;
                end = Math.Max(end, e.Time + p.Length(e.Gate));
            }
            int length = Math.Min(frames - start, (int)Math.Ceiling(end * SynthMath.SampleRate) - start + 1);
            StereoBuffer? buffer = null;
            if (length > 0)
            {
                buffer = StereoBuffer.Rent(length);
                for (int k = chunk.From; k < chunk.To; k++)
                {
                    var e = list[k];
                    var p = e.Patch != null ? instruments.Get(e.Patch) : patches[chunk.Track]!;
                    int offset = (int)Math.Round(e.Time * SynthMath.SampleRate) - start;
                    double noteLength = p.Length(e.Gate);
                    if (noteLength <= MemoSeconds)
                    {
                        // Short notes repeat (drum hits, stabs, bass notes): render each kind once and reuse it.
                        var key = MemoKey(p, e);
                        var note = memo.GetOrAdd(key, k2 => new Lazy<StereoBuffer>(() =>
                        {
                            var b = StereoBuffer.Rent((int)Math.Ceiling(noteLength * SynthMath.SampleRate) + 1);
                            ulong noteSeed = SynthMath.Hash($"{k2.Item1}/{k2.Item2}/{k2.Item3}/{k2.Item4}", scoreSeed);
                            PatchRenderer.RenderNote(p, SynthMath.MidiToHz(k2.Item2), k2.Item3 / 16.0, k2.Item4 / 100.0, noteSeed, b, 0);
                            return b;
                        })).Value;
                        buffer.Mix(note, offset, 1f, 0);
                        if (uses.AddOrUpdate(key, 0, (_, n) => n - 1) == 0 && memo.TryRemove(key, out var done))
                        {
                            done.Value.Return();
                        }
                    }
                    else
                    {
                        PatchRenderer.RenderNote(p, SynthMath.MidiToHz(e.Midi), e.Velocity, e.Gate, seed + (ulong)k * 2654435761UL, buffer, offset);
                    }
                }
            }
            // Mix chunks in their order, whichever thread finishes first, so the sum is the same every time.
            // A thread that finds the mixer busy leaves its chunk behind; the mixer picks it up.
            pending[c] = (buffer, start);
            while (true)
            {
                if (!Monitor.TryEnter(gate))
                {
                    return;
                }
                try
                {
                    while (pending.TryRemove(next, out var ready))
                    {
                        if (ready.Buffer != null)
                        {
                            var t = tracks[chunks[next].Track];
                            float g = (float)SynthMath.DbToGain(t.GainDb);
                            foreach (var (name, bus) in outputs)
                            {
                                if (t.Outputs.Count > 0 && !t.Outputs.Contains(name))
                                {
                                    continue;
                                }
                                bus.Mix.Mix(ready.Buffer, ready.Start, g, t.Pan);
                                if (t.ReverbSend > 0)
                                {
                                    bus.Send.Mix(ready.Buffer, ready.Start, g * (float)t.ReverbSend, t.Pan);
                                }
                            }
                            ready.Buffer.Return();
                        }
                        next++;
                    }
                }
                finally
                {
                    Monitor.Exit(gate);
                }
                // A chunk may have arrived after the last look and before the lock was let go.
                if (!pending.ContainsKey(Volatile.Read(ref next)))
                {
                    return;
                }
            }
        });

        foreach (var note in memo.Values)
        {
            if (note.IsValueCreated)
            {
                note.Value.Return();
            }
        }
        var result = new Dictionary<string, StereoBuffer>(StringComparer.Ordinal);
        // One output after another: each one's reverb needs three more buffers as long as the piece, which the
        // next one then reuses (the reverb runs its two sides at once).
        var finished = outputs.Select(pair =>
        {
            var (name, bus) = pair;
            var mix = bus.Mix;
            if (score.ReverbWet > 0 && tracks.Any(t => t.ReverbSend > 0))
            {
                new Reverb(score.ReverbRoom, score.ReverbDamp).ProcessInto(bus.Send, mix, (float)score.ReverbWet);
            }
            bus.Send.Return();
            if (score.Loop != LoopMode.Fold)
            {
                return (name, mix);
            }
            return (name, Mastering.FoldTailInPlace(mix, loopFrames));
        }).ToList();
        foreach (var (name, buffer) in finished)
        {
            result[name] = buffer;
        }
        return result;
    }

    private static (string, int, int, int) MemoKey(Patch p, NoteEvent e) =>
        (p.Name, e.Midi, (int)Math.Round(e.Velocity * 16), (int)Math.Round(e.Gate * 100));

    /// <summary>Renders and masters every output to the given loudness as stereo PCM.</summary>
    public static Dictionary<string, PcmClip> Render(Score score, PatchLibrary instruments, double targetLufs)
    {
        var raw = RenderRaw(score, instruments);
        bool loops = score.Loop != LoopMode.None;
        // One output after another, for the same reason: the limiter's buffers are reused.
        var mastered = raw.Select(pair =>
        {
            var (name, buffer) = pair;
            Mastering.RemoveDc(buffer, loops);
            Mastering.Normalise(buffer, targetLufs, loops);
            var pcm = Mastering.ToPcm(buffer, 2, loops);
            buffer.Return();
            return (name, pcm);
        }).ToList();
        return mastered.ToDictionary(x => x.name, x => x.Item2, StringComparer.Ordinal);
    }
}
