using Gravemint.Platform.Drawing.Retained;

namespace Gravemint.Bench.Scenes;

/// <summary>One measured frame of a window host: time, what was drawn, pixels, draw calls, bytes allocated, and the
/// main thread's processor time.</summary>
internal readonly record struct FrameSample(double Ms, FrameKind Kind, long DamagePixels, long CoveredPixels, int DrawCalls, long AllocatedBytes, double MainThreadCpuMs = 0);
