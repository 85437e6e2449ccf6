using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Backend;

/// <summary>
/// A render backend that keeps the last frame's picture, so that a frame can redraw only the areas that
/// changed, and a frame in which nothing changed need not be drawn at all.
/// </summary>
/// <remarks>
/// <para>The engine's draw system records every frame's draw calls, compares them with the last frame's and
/// calls, per frame, exactly one of: <see cref="BeginKeptFrame"/> … <see cref="IRenderBackend.EndFrame"/> (draw
/// over the kept picture, then present it), <see cref="PresentKept"/> (present the kept picture again, unchanged)
/// or <see cref="SkipFrame"/> (present nothing). Inside a kept frame nothing is cleared by itself: the engine
/// fills each changed area with <see cref="FillArea"/> and draws into it under a clip.</para>
/// <para>A texture whose pixels change in place (<see cref="IRenderBackend.UpdateTexture"/>, drawing into an
/// off-screen picture) gets a new <see cref="PixelsVersion"/>, so a quad showing it counts as changed.</para>
/// </remarks>
public interface IRetainedRenderBackend : IRenderBackend
{
    /// <summary>True when the picture kept from the last frame can be drawn over: one exists, and it has the
    /// same target size and sits at the same place in a window of the same size.</summary>
    bool HasKeptPicture(int targetWidth, int targetHeight, Viewport viewport);

    /// <summary>Starts a frame that draws onto the kept picture (target pixels, nothing cleared). When there is
    /// no usable kept picture a new one is made; the engine then fills it whole.</summary>
    void BeginKeptFrame(int targetWidth, int targetHeight);

    /// <summary>Replaces the pixels of <paramref name="area"/> (target pixels, within the current clip) by
    /// <paramref name="color"/>.</summary>
    void FillArea(RectI area, Color color);

    /// <summary>Shows the kept picture again (a window that was covered gets its picture back).</summary>
    void PresentKept(Viewport viewport, Color barColor);

    /// <summary>A frame with nothing to show: window events are processed, nothing is drawn or presented.</summary>
    void SkipFrame();

    /// <summary>Changes whenever the pixels of the texture change in place; 0 for one never changed.</summary>
    int PixelsVersion(TextureHandle texture);
}
