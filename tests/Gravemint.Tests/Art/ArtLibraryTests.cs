/*
 * Runs the art library against real SVG files in temporary folders and a headless render backend,
 * and judges it by its load statistics, live texture count, log lines and the sprites it hands
 * out. The usual path is to write files, open a library, call Load, then ask for pictures by path.
 * From there the tests change something: the scale, a file, the cache, or what counts as shown. A
 * recurring rule is that a picture and its sprite keep their identity while their texture and
 * pixels change beneath them. Background loading adds a second rhythm, in which pixels arrive only
 * through repeated PumpUploads calls.
 */
using Gravemint.Platform.Art;
using Gravemint.Platform.Backend;

namespace Gravemint.Tests.Art;

public class ArtLibraryTests
{
    /// <summary>
    /// Returns the library before Load, so a test can still choose when loading starts. Each log
    /// entry is the level, a space and the message, which is why a test can look for entries
    /// starting with "Error".
    /// </summary>
    private static (ArtLibrary Library, NullRenderBackend Backend, List<string> Log) Open(string root, string? cache = null, float scale = 1f)
    {
        var backend = new NullRenderBackend();
        var log = new List<string>();
        var library = new ArtLibrary(new ArtLibraryOptions { Root = root, CacheFolder = cache, Scale = scale }, backend, (level, m) => log.Add(level + " " + m));
        return (library, backend, log);
    }

    /// <summary>
    /// Coin (72x72) and marker (60x320) land on one page and the 1920x1080 desk top gets its own
    /// texture, hence two live textures. The marker is asked for with its extension and the others
    /// without: both forms are accepted.
    /// </summary>
    [Fact]
    public void SmallPicturesShareAnAtlasPageAndBigOnesGetTheirOwn()
    {
        using var temp = new TempFolder();
        temp.Write("desk/coin.svg", ArtFixtures.Rect(72, 72));
        temp.Write("desk/marker.svg", ArtFixtures.Rect(60, 320));
        temp.Write("desk/desk-top.svg", ArtFixtures.Rect(1920, 1080));
        var (library, backend, _) = Open(temp.Path);
        var stats = library.Load();

        var coin = library.Get("desk/coin");
        var marker = library.Get("desk/marker.svg");
        var desk = library.Get("desk/desk-top");
        Assert.Equal(3, stats.Pictures);
        Assert.Equal(coin.Texture, marker.Texture);
        Assert.NotEqual(coin.Texture, desk.Texture);
        Assert.Equal((1920, 1080), (desk.Source.Width, desk.Source.Height));
        Assert.Equal(new System.Numerics.Vector2(60, 320), marker.DesignSize);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), marker.Pivot);
        Assert.Equal(2, backend.LiveTextureCount);
        library.Dispose();
        Assert.Equal(0, backend.LiveTextureCount);
    }

    /// <summary>
    /// A file that cannot be parsed and a name with no file both give a usable placeholder instead
    /// of an exception. Only the first is counted as broken, because only it was found by Load.
    /// </summary>
    [Fact]
    public void BrokenAndMissingPicturesArePlaceholdersLoggedWithTheirPath()
    {
        using var temp = new TempFolder();
        string broken = temp.Write("hud/button.svg", "<svg><g>");
        var (library, _, log) = Open(temp.Path);
        var stats = library.Load();

        var sprite = library.Get("hud/button");
        var missing = library.Get("hud/nothing-here");
        // Asked for a second time on purpose: the Assert.Single below proves that a missing
        // picture is logged once, not at each request.
        library.Get("hud/nothing-here");
        Assert.Equal(1, stats.Broken);
        Assert.True(sprite.IsPlaceholder);
        Assert.True(missing.IsPlaceholder);
        Assert.Contains(log, m => m.StartsWith("Error", StringComparison.Ordinal) && m.Contains(broken, StringComparison.Ordinal) && m.Contains("XML", StringComparison.Ordinal));
        Assert.Single(log, m => m.Contains("hud/nothing-here", StringComparison.Ordinal));
    }

    /// <summary>
    /// Load must survive a root that was not created: it reports zero pictures and logs the path,
    /// and later requests still get placeholders.
    /// </summary>
    [Fact]
    public void AMissingArtFolderIsLoggedAndEverythingIsAPlaceholder()
    {
        using var temp = new TempFolder();
        string root = Path.Combine(temp.Path, "nowhere");
        var (library, _, log) = Open(root);
        Assert.Equal(0, library.Load().Pictures);
        Assert.True(library.Get("desk/marker").IsPlaceholder);
        Assert.Contains(log, m => m.Contains(root, StringComparison.Ordinal) && m.Contains("does not exist", StringComparison.Ordinal));
    }

    [Fact]
    public void ContentPathsWithTheirFolderAndExtensionFindThePicture()
    {
        using var temp = new TempFolder();
        temp.Write("portraits/named/agnes-pell.svg", ArtFixtures.Rect(180, 216));
        var (library, _, _) = Open(temp.Path);
        library.Load();
        Assert.False(library.Get("art/portraits/named/agnes-pell.svg").IsPlaceholder);
        // Assert.Same rather than Equal: the "art" prefix, the backslashes and the extension must
        // all reduce to one key, or the same picture would exist twice.
        Assert.Same(library.Get("portraits/named/agnes-pell"), library.Get("art\\portraits\\named\\agnes-pell.svg"));
    }

    /// <summary>
    /// The first library fills the cache and is disposed; the second, on the same folders, takes
    /// both pictures from it. Only then is the scale changed, so the sprite under test began as a
    /// cached one.
    /// </summary>
    [Fact]
    public void SecondStartComesFromTheCacheAndAScaleChangeKeepsTheSprites()
    {
        using var temp = new TempFolder();
        string root = Path.Combine(temp.Path, "art");
        string cache = Path.Combine(temp.Path, "cache");
        temp.Write("art/desk/coin.svg", ArtFixtures.Rect(72, 72));
        temp.Write("art/desk/eraser.svg", ArtFixtures.Rect(140, 90));
        var first = Open(root, cache);
        Assert.Equal(2, first.Library.Load().Rasterised);
        first.Library.Dispose();

        var (library, _, _) = Open(root, cache);
        Assert.Equal(2, library.Load().FromCache);
        var coin = library.Get("desk/coin");
        // Taken before the rescale, since the same object is updated in place and its old version
        // could not be read afterwards.
        int version = coin.Version;
        var held = coin.Sprite; // what a renderer took before the window changed size
        var stats = library.SetScale(2f);
        Assert.Same(coin, library.Get("desk/coin"));
        Assert.True(coin.Version > version);
        // 72 design pixels at scale 2 make 144 texture pixels.
        Assert.Equal(144, coin.Source.Width);
        Assert.Equal(2f, coin.Scale);
        // The engine sprite keeps the world size whatever the scale: 72 design pixels = 0.72 units.
        Assert.Equal(0.72f, coin.Sprite.WorldSize.X, 3);
        Assert.Equal(coin.Texture, coin.Sprite.Texture);
        // Whoever holds the sprite draws the new pixels without asking again.
        Assert.Same(held, coin.Sprite);
        Assert.Equal((coin.Texture, 144), (held.Texture, held.Source.Width));
        Assert.Equal(0.72f, held.WorldSize.X, 3);
        // The cache holds these pictures at scale 1 only, so both have to be drawn again for scale
        // 2.
        Assert.Equal(2, stats.Rasterised);
    }

    /// <summary>
    /// One picture object is followed through a good edit, a broken edit and a deletion. The last
    /// two turn it into a placeholder without replacing it, so whoever holds it stays connected to
    /// the library.
    /// </summary>
    [Fact]
    public void AnEditedFileReloadsIntoTheSameSprite()
    {
        using var temp = new TempFolder();
        string file = temp.Write("desk/coin.svg", ArtFixtures.Rect(72, 72));
        var (library, backend, _) = Open(temp.Path);
        library.Load();
        var coin = library.Get("desk/coin");
        File.WriteAllText(file, ArtFixtures.Rect(80, 40));
        Assert.True(library.ReloadFile(file));
        // The new size differs from 72x72, so it can only have come from the second version of the
        // file.
        Assert.Equal(new System.Numerics.Vector2(80, 40), coin.DesignSize);
        File.WriteAllText(file, "not svg at all");
        library.ReloadFile(file);
        Assert.True(coin.IsPlaceholder);
        File.Delete(file);
        library.ReloadFile(file);
        Assert.True(coin.IsPlaceholder);
        // False means the path is not a picture of this library; the file does not even exist
        // here.
        Assert.False(library.ReloadFile(Path.Combine(temp.Path, "notes.txt")));
        library.Dispose();
        Assert.Equal(0, backend.LiveTextureCount);
    }

    /// <summary>
    /// Uses the file watcher itself instead of calling ReloadFile. The change is applied inside
    /// Update, on the thread that calls it, so without those calls the edit would not show.
    /// </summary>
    [Fact]
    public void DeveloperModeWatcherQueuesChangesForTheNextUpdate()
    {
        using var temp = new TempFolder();
        string file = temp.Write("desk/coin.svg", ArtFixtures.Rect(72, 72));
        var backend = new NullRenderBackend();
        using var library = new ArtLibrary(new ArtLibraryOptions { Root = temp.Path, Scale = 1f, DeveloperMode = true }, backend);
        library.Load();
        var coin = library.Get("desk/coin");
        File.WriteAllText(file, ArtFixtures.Rect(50, 50));
        // The watcher reports on its own thread; Update applies once the file has settled.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Polls because the moment of the watcher's report is not predictable. The ten-second
        // limit turns a lost report into a failed assert instead of an endless loop.
        while (coin.DesignSize.X != 50 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(50);
            library.Update();
        }
        Assert.Equal(50, coin.DesignSize.X);
    }

    /// <summary>
    /// Generated pictures come from SVG text and are held under a key chosen by the caller. The
    /// same key with the same drawing returns the same object; the same key with another drawing
    /// redraws that object.
    /// </summary>
    [Fact]
    public void GeneratedPicturesAreKeptByKeyAndReleased()
    {
        using var temp = new TempFolder();
        var (library, backend, _) = Open(temp.Path);
        library.Load();
        // A baseline, so the checks below count only the textures the generated pictures add.
        int before = backend.LiveTextureCount;
        var a = library.GetGenerated("portrait/7", ArtFixtures.Rect(180, 216));
        var again = library.GetGenerated("portrait/7", ArtFixtures.Rect(180, 216));
        Assert.Same(a, again);
        Assert.Equal(before + 1, backend.LiveTextureCount);
        library.GetGenerated("portrait/7", ArtFixtures.Rect(100, 100));
        Assert.Equal(new System.Numerics.Vector2(100, 100), a.DesignSize);
        // The redraw from 180x216 to 100x100 must give up the old texture, otherwise the count
        // would be one higher.
        Assert.Equal(before + 1, backend.LiveTextureCount);
        Assert.True(library.GetGenerated("portrait/8", "<svg").IsPlaceholder);
        library.Release("portrait/7");
        library.Release("portrait/8");
        // Both keys are released, the placeholder's too, and the count must return to the
        // baseline.
        Assert.Equal(before, backend.LiveTextureCount);
    }

    /// <summary>
    /// Preparing does the drawing ahead of time; GetGenerated then uses the result only if key and
    /// drawing both match. Two keys are prepared alike, and one is then asked for with a different
    /// drawing.
    /// </summary>
    [Fact]
    public async Task APreparedGeneratedPictureIsTakenOnlyForTheDrawingItWasPreparedFor()
    {
        using var temp = new TempFolder();
        var (library, _, _) = Open(temp.Path);
        library.Load();
        // Prepared from another thread, as the building's pictures are while the comic is read.
        await Task.Run(() => library.PrepareGenerated("bar/1", ArtFixtures.Rect(120, 80)));
        await Task.Run(() => library.PrepareGenerated("bar/2", ArtFixtures.Rect(120, 80)));
        // Checked before waiting, so the count has to include drawings still being made;
        // IsPrepared is what tells that one is finished.
        Assert.Equal(2, library.PreparedCount);
        Assert.True(SpinWait.SpinUntil(() => library.IsPrepared("bar/1") && library.IsPrepared("bar/2"), TimeSpan.FromSeconds(60)));

        var same = library.GetGenerated("bar/1", ArtFixtures.Rect(120, 80));
        Assert.Equal(new System.Numerics.Vector2(120, 80), same.DesignSize);
        Assert.False(same.IsPlaceholder);
        // The drawing changed since it was prepared: the one asked for is drawn, not the prepared one.
        var changed = library.GetGenerated("bar/2", ArtFixtures.Rect(60, 40));
        Assert.Equal(new System.Numerics.Vector2(60, 40), changed.DesignSize);
        // The prepared drawing that did not match is dropped as well, so it does not linger under
        // its key.
        Assert.Equal(0, library.PreparedCount);
    }

    /// <summary>
    /// Small pictures go onto the atlas during Load, while the two large ones are only made known
    /// and get a texture by Preload or Get. The test follows the live texture count through 1, 2, 3
    /// and back to 1.
    /// </summary>
    [Fact]
    public void LargePicturesWaitInTheCacheUntilAScenePreloadsOrAsksForThem()
    {
        using var temp = new TempFolder();
        string root = Path.Combine(temp.Path, "art");
        temp.Write("art/desk/coin.svg", ArtFixtures.Rect(72, 72));
        temp.Write("art/office/room.svg", ArtFixtures.Rect(1920, 1080));
        temp.Write("art/comic/panel-1.svg", ArtFixtures.Rect(1900, 1000));
        var (library, backend, _) = Open(root, Path.Combine(temp.Path, "cache"));
        var stats = library.Load();
        Assert.Equal(2, stats.OnDemand);
        Assert.Equal(2, stats.DrawingInBackground); // a first start does not wait for them
        Assert.Equal(1, backend.LiveTextureCount); // the atlas page only

        // Matches by path prefix and returns how many pictures it brought in: the room, not the
        // comic panel.
        Assert.Equal(1, library.Preload("office/"));
        Assert.Equal(2, backend.LiveTextureCount);
        var panel = library.Get("comic/panel-1");
        Assert.True(panel.IsResident);
        Assert.Equal((1900, 1000), (panel.Source.Width, panel.Source.Height));
        Assert.Equal(3, backend.LiveTextureCount);

        // Lets go of the room and the panel but leaves the atlas page, so the coin stays drawable.
        Assert.Equal(2, library.Unload());
        Assert.False(panel.IsResident);
        // The size outlives the pixels, so layout can go on using an unloaded picture.
        Assert.Equal(new System.Numerics.Vector2(1900, 1000), panel.DesignSize);
        Assert.Equal(1, backend.LiveTextureCount);
        // This request also matters further down: it makes the panel resident again, which is why
        // SetScale has to bring it back.
        Assert.True(library.Get("comic/panel-1").IsResident);

        // The large pictures may still be on their way into the cache; without this wait the
        // second library could find fewer than three there.
        library.WaitForBackgroundWork();
        var second = Open(root, Path.Combine(temp.Path, "cache"));
        Assert.Equal(3, second.Library.Load().FromCache);
        second.Library.Dispose();

        // A new window size brings back what was on screen, at the new scale.
        library.SetScale(0.5f);
        Assert.True(panel.IsResident);
        // 1900 design pixels at scale 0.5 make 950.
        Assert.Equal(950, panel.Source.Width);
        Assert.False(library.Get("desk/coin").IsPlaceholder);
    }

    /// <summary>
    /// Covers the whole life of a large picture in background mode: asked for, pending, uploaded by
    /// PumpUploads, found unused twice, unloaded, and demanded again. The cache is filled first, so
    /// the later loads have finished drawings to read.
    /// </summary>
    [Fact]
    public void In_the_background_large_pictures_load_off_the_frame_and_those_no_longer_shown_are_let_go()
    {
        using var temp = new TempFolder();
        string root = Path.Combine(temp.Path, "art");
        temp.Write("art/office/room.svg", ArtFixtures.Rect(1920, 1080));
        temp.Write("art/comic/panel-1.svg", ArtFixtures.Rect(1900, 1000));
        var (library, backend, _) = Open(root, Path.Combine(temp.Path, "cache"));
        library.Load();
        library.WaitForBackgroundWork();
        // Set after Load; from here Get returns at once instead of waiting for a large picture's
        // pixels.
        library.LoadsInBackground = true;

        // Asking does not wait: the sprite knows its size at once and gets its pixels between frames.
        var room = library.Get("office/room");
        var sprite = room.Sprite;
        Assert.False(room.IsResident);
        // World size is design size divided by 100: 1920x1080 gives 19.2 by 10.8 units, known
        // before any texture exists.
        Assert.Equal(new System.Numerics.Vector2(19.2f, 10.8f), sprite.WorldSize);
        Assert.Equal(1, library.PendingLoads);
        Assert.True(library.Demand(sprite)); // drawn while loading: still on its way, asked once
        Assert.Equal(1, library.PendingLoads);
        // The pump has to be called again and again, because uploads happen inside it. It returns
        // the number done, so the loop ends at the first call that uploads something.
        Assert.True(SpinWait.SpinUntil(() => library.PumpUploads(50) > 0, TimeSpan.FromSeconds(30)));
        Assert.True(room.IsResident);
        Assert.Equal(room.Texture, sprite.Texture);
        Assert.Equal(0, library.PendingLoads);
        Assert.False(library.Demand(sprite)); // nothing more to come

        // Unused at one look is not enough; unused at two in a row, the texture goes (and comes back when asked).
        var panel = library.Get("comic/panel-1");
        // PumpUploads stands left of the && so that it runs on each try; with the order reversed
        // nothing would be pumped while the panel is not resident.
        Assert.True(SpinWait.SpinUntil(() => library.PumpUploads(50) > 0 && panel.IsResident, TimeSpan.FromSeconds(30)));
        var shown = new HashSet<TextureHandle> { room.Texture };
        // First look: the panel is not in the shown set, but it is only noted as unused, so
        // nothing goes.
        Assert.Equal(0, library.UnloadUnused(shown, new HashSet<string>()));
        // Second look in a row: the panel goes, while the room survives because its texture is in
        // the shown set.
        Assert.Equal(1, library.UnloadUnused(shown));
        Assert.True(room.IsResident);
        Assert.False(panel.IsResident);
        Assert.Equal(1, backend.LiveTextureCount); // the room alone
        // Holding the sprite is enough to ask again; true means that its pixels are on the way.
        Assert.True(library.Demand(panel.Sprite));
        Assert.True(SpinWait.SpinUntil(() => library.PumpUploads(50) > 0 && panel.IsResident, TimeSpan.FromSeconds(30)));
        library.Dispose();
    }

    /// <summary>
    /// Folders listed as first are resident when Load returns; those listed as later wait for a
    /// request. Loading and unloading go by atlas page, so pictures on the same page come and go
    /// together.
    /// </summary>
    [Fact]
    public void Loaded_in_stages_the_first_folders_are_ready_and_the_rest_come_when_asked_for_and_go_when_unused()
    {
        using var temp = new TempFolder();
        string root = Path.Combine(temp.Path, "art");
        temp.Write("art/menu/button.svg", ArtFixtures.Rect(120, 40));
        temp.Write("art/desk/coin.svg", ArtFixtures.Rect(72, 72));
        temp.Write("art/desk/marker.svg", ArtFixtures.Rect(60, 320));
        var backend = new NullRenderBackend();
        var library = new ArtLibrary(new ArtLibraryOptions
        {
            Root = root,
            CacheFolder = Path.Combine(temp.Path, "cache"),
            FirstFolders = ["menu"],
            LaterFolders = ["desk"],
        }, backend);
        library.Load();
        Assert.True(library.Get("menu/button").IsResident);
        var coin = library.Get("desk/coin");
        // Its size and place are known before its pixels: scenes lay it out at once.
        Assert.Equal((72, 72), (coin.Source.Width, coin.Source.Height));
        Assert.True(SpinWait.SpinUntil(() => library.PumpUploads(50) > 0 && coin.IsResident, TimeSpan.FromSeconds(30)));
        var marker = library.Get("desk/marker");
        // Nobody pumped for the marker: it became resident with the coin, whose page it shares.
        Assert.True(marker.IsResident);
        Assert.Equal(coin.Texture, marker.Texture); // the folder's one page

        // Nothing drawn: at the second look in a row the pages go; a picture asked for brings its page back.
        var host = Gravemint.Platform.Core.HeadlessHost.Create();
        // The engine has drawn nothing, so no page counts as shown. The first sweep only notes
        // this, and the second lets go of two pages, the menu's and the desk's.
        Assert.Equal(0, library.Sweep(host.Engine));
        Assert.Equal(2, library.Sweep(host.Engine));
        Assert.False(coin.IsResident);
        Assert.False(library.Get("menu/button").IsResident);
        Assert.True(library.Demand(coin.Sprite));
        Assert.True(SpinWait.SpinUntil(() => library.PumpUploads(50) > 0 && coin.IsResident, TimeSpan.FromSeconds(30)));
        // Only the coin was demanded; the marker's return shows that the page came back whole.
        Assert.True(marker.IsResident);
        Assert.Equal((72, 72), (coin.Source.Width, coin.Source.Height));
        library.Dispose();
        host.Engine.Dispose();
    }

    /// <summary>
    /// The texture holds only the 100x80 rectangle, yet the picture still reports 1900x1000 and is
    /// placed as if whole. The loop runs this twice, first with an empty cache and then from the
    /// cache the first pass filled.
    /// </summary>
    [Fact]
    public void TransparentMarginsAreCutAwayButThePictureKeepsItsSizeAndCentre()
    {
        using var temp = new TempFolder();
        string root = Path.Combine(temp.Path, "art");
        temp.Write("art/comic/intro-1-fg.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"1900\" height=\"1000\" viewBox=\"0 0 1900 1000\"><rect x=\"300\" y=\"200\" width=\"100\" height=\"80\" fill=\"#F2C14E\"/></svg>");
        temp.Write("art/desk/coin.svg", ArtFixtures.Rect(72, 72));
        foreach (bool fromCache in new[] { false, true })
        {
            var (library, backend, _) = Open(root, Path.Combine(temp.Path, "cache"));
            var stats = library.Load();
            Assert.Equal(fromCache ? 2 : 0, stats.FromCache);
            var layer = library.Get("comic/intro-1-fg");
            Assert.Equal((100, 80), (layer.Source.Width, layer.Source.Height));
            if (fromCache)
            {
                // Known to be small now: it goes onto an atlas page (its folder's), not a texture of its own.
                Assert.True(layer.Texture.Width > layer.Source.Width && layer.Texture.Height > layer.Source.Height);
                Assert.NotEqual(library.Get("desk/coin").Texture, layer.Texture);
            }
            Assert.Equal(new System.Numerics.Vector2(1900, 1000), layer.DesignSize);
            Assert.Equal(new Gravemint.Platform.Graphics.RectF(300, 200, 100, 80), layer.ContentBounds);
            // The engine sprite's pivot puts the whole picture's centre (950, 500) on the object's position.
            var (min, size) = (-layer.Pivot * new System.Numerics.Vector2(100, 80), new System.Numerics.Vector2(100, 80));
            Assert.Equal(300 - 950, min.X, 3);
            Assert.Equal(500 - 280, min.Y, 3); // y-up: the content's bottom edge (y 280 from the top) is 220 above the centre
            Assert.Equal(fromCache ? 2 : 1, stats.AtlasPages); // a page per folder
            library.Dispose();
        }
    }

    /// <summary>
    /// Cache entries depend on a picture's content and scale, so an edited file leaves its old
    /// entries behind. Pruning removes those and keeps entries whose art still exists, even at a
    /// scale this library has not used.
    /// </summary>
    [Fact]
    public void PruningForgetsArtThatChangedAndKeepsTheRest()
    {
        using var temp = new TempFolder();
        string root = Path.Combine(temp.Path, "art");
        string cache = Path.Combine(temp.Path, "cache");
        string coin = temp.Write("art/desk/coin.svg", ArtFixtures.Rect(72, 72));
        temp.Write("art/desk/eraser.svg", ArtFixtures.Rect(140, 90));
        var first = Open(root, cache);
        first.Library.Load();
        first.Library.SetScale(2f);
        first.Library.Dispose();
        // Two pictures at scales 1 and 2 make four cache files.
        Assert.Equal(4, Directory.GetFiles(cache).Length);

        // Same size, other colour: only the content tells the new coin from the old.
        File.WriteAllText(coin, ArtFixtures.Rect(72, 72, "#3E8A8C"));
        var (library, _, _) = Open(root, cache);
        library.Load();
        // Made before pruning, to show that a generated picture's entry is kept although no file
        // in the art folder stands behind it.
        var portrait = library.GetGenerated("portraits/generated/1", ArtFixtures.Rect(180, 216));
        Assert.Equal(2, library.PruneCache()); // the old coin at both scales
        // Four files, plus the new coin and the portrait, less the two pruned, is four again.
        Assert.Equal(4, Directory.GetFiles(cache).Length); // eraser at 1 and 2, new coin, the portrait
        Assert.False(library.Get("desk/coin").IsPlaceholder);
    }

    /// <summary>
    /// Checks real pixels, so it needs the backend that keeps them. An edit of the same size must
    /// be written into the existing texture, on a shared page as well as in a texture of its own.
    /// </summary>
    [Fact]
    public void InDeveloperModeAnEditOfTheSameSizeRedrawsTheTexturesAlreadyHandedOut()
    {
        using var temp = new TempFolder();
        string coinFile = temp.Write("desk/coin.svg", ArtFixtures.Rect(72, 72, "#F2C14E"));
        string deskFile = temp.Write("desk/desk-top.svg", ArtFixtures.Rect(1920, 1080, "#5B3A2E"));
        var backend = new PixelKeepingBackend();
        using var library = new ArtLibrary(new ArtLibraryOptions { Root = temp.Path, Scale = 1f, DeveloperMode = true }, backend);
        library.Load();
        var coin = library.Get("desk/coin").Sprite;
        var desk = library.Get("desk/desk-top").Sprite;
        // Compared after the reloads: an unchanged count shows that no extra texture was made.
        int textures = backend.LiveTextureCount;

        File.WriteAllText(coinFile, ArtFixtures.Rect(72, 72, "#B0252A"));
        File.WriteAllText(deskFile, ArtFixtures.Rect(1920, 1080, "#3E8A8C"));
        library.ReloadFile(coinFile);
        library.ReloadFile(deskFile);

        // The sprites the scenes already hold now show the new pictures.
        Assert.Equal(((byte)0xB0, (byte)0x25, (byte)0x2A, (byte)255), backend.At(coin.Texture, coin.Source.X + 36, coin.Source.Y + 36));
        Assert.Equal(((byte)0x3E, (byte)0x8A, (byte)0x8C, (byte)255), backend.At(desk.Texture, 960, 540));
        Assert.Equal(coin, library.Get("desk/coin").Sprite);
        Assert.Equal(textures, backend.LiveTextureCount);

        // A new size needs a new texture: the sprite already handed out moves to it, and the old one stays valid
        // until the next full load for whatever copied its region.
        var oldTexture = coin.Texture;
        File.WriteAllText(coinFile, ArtFixtures.Rect(90, 60, "#3E8A8C"));
        library.ReloadFile(coinFile);
        var bigger = library.Get("desk/coin");
        Assert.NotEqual(oldTexture, bigger.Texture);
        Assert.Equal((90, 60), (bigger.Source.Width, bigger.Source.Height));
        Assert.Same(coin, bigger.Sprite);
        Assert.Equal(bigger.Texture, coin.Texture);
        // The backend forgets a texture's pixels when it is destroyed, so finding the id proves
        // that the old texture is still alive.
        Assert.True(backend.Pixels.ContainsKey(oldTexture.Id));
    }

    /// <summary>
    /// The rescale moves the picture from a shared page to a texture of its own. Only the held
    /// sprite is looked at afterwards and Get is not called again, so SetScale alone must supply
    /// the pixels.
    /// </summary>
    [Fact]
    public void A_picture_on_screen_that_is_too_large_to_share_a_page_at_the_new_scale_is_still_drawn_after_a_rescale()
    {
        using var temp = new TempFolder();
        string root = Path.Combine(temp.Path, "art");
        temp.Write("art/menu/title.svg", ArtFixtures.Rect(1200, 400));
        var (library, _, _) = Open(root, Path.Combine(temp.Path, "cache"), scale: 0.5f);
        library.Load();
        var held = library.Get("menu/title").Sprite;   // 600x200 at 0.5: on an atlas page
        Assert.True(held.Texture.IsValid);

        library.SetScale(2f);                          // 2400x800 at 2: a large picture of its own
        Assert.True(held.Texture.IsValid, "the title a scene holds was left without pixels");
        Assert.Equal(2400, held.Source.Width);
        library.Dispose();
    }
}
