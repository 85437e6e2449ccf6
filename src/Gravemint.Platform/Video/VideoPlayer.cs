using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Video;

/// <summary>
/// Plays a video file from the read-only data folder onto the <see cref="SpriteRenderer"/> of its node, once
/// or looping, on unscaled time. <see cref="Finished"/> is raised when a clip played once reaches its end;
/// <see cref="Error"/> when the file is missing, cannot be decoded, or no decoder is available; both are raised
/// on the main thread during the player's update, never inside <see cref="Play"/>.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private IVideoStream? _stream;
    private byte[]? _pixels;
    private TextureHandle _texture;
    private double _time;
    private string? _pendingError;
    private AnimatedClip? _animated;
    private readonly List<(Node Node, SpriteRenderer Renderer, Sprite?[] Pictures)> _layers = new();

    /// <summary>Clips that play as keyframed layers instead of decoded video; looked up by file name first.</summary>
    public AnimatedClipLibrary? Animations { get; set; }

    /// <summary>Finds the pictures of animated clips.</summary>
    public Func<string, Sprite?>? PictureLookup { get; set; }

    /// <summary>Sorting layer and first order of an animated clip's layers.</summary>
    public string AnimationSortingLayer { get; set; } = "Default";
    public int AnimationOrder { get; set; }

    /// <summary>Subtracted from an animated clip's layer centres (the design point the player's node sits on).</summary>
    public System.Numerics.Vector2 AnimationOrigin { get; set; }

    /// <summary>Length of the clip playing; 0 when none.</summary>
    public double Duration => _animated?.DurationSeconds ?? _stream?.DurationSeconds ?? 0;

    public string? Path { get; private set; }
    public bool Loop { get; private set; }
    public bool IsPlaying { get; private set; }
    public double Time => _time;

    /// <summary>The clip played once reached its end (argument: its path).</summary>
    public event Action<string>? Finished;

    /// <summary>The clip could not be played (arguments: its path and the reason).</summary>
    public event Action<string, string>? Error;

    /// <summary>Plays a file (a path relative to the install folder, or absolute) from its start.</summary>
    public void Play(string path, bool loop)
    {
        Stop();
        Path = path;
        Loop = loop;
        _time = 0;
        if (Animations is { } animations && animations.Has(path))
        {
            _animated = animations.Find(path);
            if (_animated == null)
            {
                _pendingError = $"the animated clip for {System.IO.Path.GetFileName(path)} does not read: {animations.LastError}";
                return;
            }
            BuildLayers(_animated);
            IsPlaying = true;
            PoseLayers();
            return;
        }
        string full = System.IO.Path.IsPathRooted(path) ? path : System.IO.Path.Combine(Engine.Folders.InstallDir, path);
        if (!File.Exists(full))
        {
            _pendingError = $"the video file {full} does not exist";
            return;
        }
        var decoder = Engine.VideoDecoder;
        if (decoder == null)
        {
            _pendingError = "this build has no video decoder";
            return;
        }
        try
        {
            _stream = decoder.Open(full);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            _stream = null;
            _pendingError = e.Message;
            return;
        }
        if (_stream == null || _stream.Width <= 0 || _stream.Height <= 0)
        {
            _stream?.Dispose();
            _stream = null;
            _pendingError = $"the video file {full} cannot be decoded";
            return;
        }
        _pixels = new byte[_stream.Width * _stream.Height * 4];
        IsPlaying = true;
        ShowFrame();
    }

    public void Stop()
    {
        IsPlaying = false;
        _animated = null;
        foreach (var layer in _layers)
        {
            layer.Node.Destroy();
        }
        _layers.Clear();
        _pendingError = null;
        _stream?.Dispose();
        _stream = null;
    }

    protected override void OnUpdate()
    {
        if (_pendingError != null)
        {
            string reason = _pendingError;
            _pendingError = null;
            Engine.Log.Warning($"VideoPlayer on '{Node.Name}': cannot play {Path}: {reason}.");
            Error?.Invoke(Path ?? "", reason);
            return;
        }
        if (!IsPlaying || (_stream == null && _animated == null))
        {
            return;
        }
        _time += Engine.Time.UnscaledDeltaTime;
        double length = Duration;
        if (_time >= length)
        {
            if (Loop && length > 0)
            {
                _time %= length;
            }
            else
            {
                _time = length;
                ShowFrame();
                IsPlaying = false;
                Finished?.Invoke(Path ?? "");
                return;
            }
        }
        ShowFrame();
    }

    private void ShowFrame()
    {
        if (_animated != null)
        {
            PoseLayers();
            return;
        }
        if (_stream == null || _pixels == null || !_stream.ReadFrame(_time, _pixels))
        {
            return;
        }
        var render = Engine.Backends.Render;
        if (!_texture.IsValid || _texture.Width != _stream.Width || _texture.Height != _stream.Height)
        {
            render.DestroyTexture(_texture);
            _texture = render.CreateTexture(_stream.Width, _stream.Height, _pixels);
        }
        else
        {
            render.UpdateTexture(_texture, _pixels);
        }
        var sprite = Node.GetBehaviour<SpriteRenderer>();
        if (sprite != null && sprite.Sprite?.Texture != _texture)
        {
            sprite.Sprite = Sprite.FromTexture(_texture);
        }
    }

    private void BuildLayers(AnimatedClip clip)
    {
        var sprite = Node.GetBehaviour<SpriteRenderer>();
        var space = sprite?.Space ?? RenderSpace.Screen;
        int order = AnimationOrder;
        foreach (var layer in clip.Layers)
        {
            var node = Node.CreateChild("ClipLayer" + _layers.Count);
            var renderer = node.AddBehaviour<SpriteRenderer>();
            renderer.Space = space;
            renderer.SortingLayer = AnimationSortingLayer;
            renderer.OrderInLayer = order++;
            var pictures = layer.Pictures.Select(p => PictureLookup?.Invoke(p)).ToArray();
            renderer.Sprite = pictures.Length > 0 ? pictures[0] : null;
            renderer.Visible = renderer.Sprite != null;
            _layers.Add((node, renderer, pictures));
        }
    }

    private void PoseLayers()
    {
        if (_animated == null)
        {
            return;
        }
        double t = _animated.FrameTime(_time);
        bool snap = _animated.SnapToPixels && (Node.GetBehaviour<SpriteRenderer>()?.Space ?? RenderSpace.Screen) == RenderSpace.Screen;
        for (int i = 0; i < _layers.Count && i < _animated.Layers.Count; i++)
        {
            var (node, renderer, pictures) = _layers[i];
            var pose = _animated.Layers[i].Sample(t);
            var at = pose.Position - AnimationOrigin;
            if (snap)
            {
                at = new System.Numerics.Vector2(MathF.Round(at.X), MathF.Round(at.Y));
            }
            node.LocalPosition = new System.Numerics.Vector3(at, 0);
            renderer.Tint = Color.White.WithAlpha((byte)Math.Round(pose.Alpha * 255));
            if (pictures.Length > 0)
            {
                renderer.Sprite = pictures[pose.Picture % pictures.Length];
            }
            // Screen pictures keep their design size whatever resolution they were rasterised at (the renderer
            // sees to that), so the pose's scale is all there is.
            node.LocalScale = new System.Numerics.Vector2(pose.Scale);
        }
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed()
    {
        Stop();
        Engine.Backends.Render.DestroyTexture(_texture);
        _texture = default;
    }
}
