namespace Gloopa.Desktop.Video;

/// <summary>
/// Starts a background thread without waiting for it. <see cref="Thread.Start()"/> returns only once the new
/// thread runs, and on a busy machine that is milliseconds of waiting for a core: the frame an ad starts or ends
/// in should not pay for it, so a pool worker starts the thread instead.
/// </summary>
internal static class DetachedThread
{
    public static void Start(ThreadStart run, string name)
    {
        var thread = new Thread(run) { IsBackground = true, Name = name };
        ThreadPool.UnsafeQueueUserWorkItem(static t => t.Start(), thread, preferLocal: false);
    }
}
