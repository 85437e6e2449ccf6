/*
 * Checks how sound names become playable clips: one source renders a sound into a temporary cache
 * folder, then two sources that do not render on demand look for sounds there and in an empty
 * folder. The order matters, because the last lookup succeeds only on what the first source left
 * in the cache.
 */
using Gravemint.Audio;
using Gravemint.Platform.Core;
using Gravemint.Tests.State;

namespace Gravemint.Tests.Building;

public class SoundClipSourceTests
{
    [Fact]
    public void TheGamesSoundsAndVoicesBecomeClipsByNameAndPath()
    {
        using var folder = new TempFolder();
        var host = HeadlessHost.Create();
        try
        {
            string root = SoundCatalog.FindRoot()!;
            var source = new SoundLibraryClipSource(new SoundLibrary(new SoundCatalog(root), folder.Path), host.Engine.Audio) { RenderOnDemand = true };
            var ding = source.GetClip("ClipElevatorDing");
            Assert.NotNull(ding);
            Assert.InRange(ding!.Length, 0.05f, 10f);
            // Asking twice must give the same instance, not an equal clip built again.
            Assert.Same(ding, source.GetClip("ClipElevatorDing"));
            Assert.Null(source.GetClip("NoSuchSound"));
            Assert.Null(source.GetClip("Audio/NoSuchFolder/line"));
            var line = source.GetClip("Audio/Fate/Hello");
            Assert.NotNull(line);
            Assert.True(line!.Length > 0.1f);

            // Without rendering on demand a sound is only played once it is ready in the cache.
            var waiting = new SoundLibraryClipSource(new SoundLibrary(new SoundCatalog(root), Path.Combine(folder.Path, "empty")), host.Engine.Audio);
            Assert.Null(waiting.GetClip("ClipTest"));
            // Shares the first source's folder, so the ding rendered above is found without
            // RenderOnDemand.
            var cached = new SoundLibraryClipSource(new SoundLibrary(new SoundCatalog(root), folder.Path), host.Engine.Audio);
            Assert.NotNull(cached.GetClip("ClipElevatorDing"));
        }
        finally
        {
            host.Engine.Dispose();
        }
    }
}
