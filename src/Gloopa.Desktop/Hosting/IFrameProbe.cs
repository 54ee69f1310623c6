using Gloopa.Engine;

namespace Gloopa.Desktop.Hosting;

/// <summary>
/// Looks at every frame of the loop once its work is done and before the buffer swap, so outside the frame's
/// work time; the benchmarks count what a frame drew with it. The program a player runs has none.
/// </summary>
internal interface IFrameProbe
{
    /// <summary>Called each frame after the drawing calls; <paramref name="spritesDrawn"/> leaves out culled sprites.</summary>
    void AfterWork(GameRuntime runtime, int spritesDrawn);

    /// <summary>Called once when the loop ends, with the times of all its frames.</summary>
    void Finished(FrameStats stats);
}
