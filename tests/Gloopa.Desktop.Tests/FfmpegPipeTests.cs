using System.IO.Pipes;
using System.Runtime.InteropServices;
using Gloopa.Desktop.Video;

namespace Gloopa.Desktop.Tests;

/// <summary>The pipe a decoding process writes its frames into.</summary>
public class FfmpegPipeTests
{
    private const int GetPipeSize = 1032;

    [Fact]
    public void A_decoding_process_writes_into_a_pipe_that_holds_whole_pictures()
    {
        using var process = MediaProcess.Start("/bin/sleep", ["30"]);

        var pipe = Assert.IsAssignableFrom<PipeStream>(process.Output);

        Assert.Equal(PipeCapacity.Bytes, Fcntl((int)pipe.SafePipeHandle.DangerousGetHandle(), GetPipeSize, 0));
        Assert.True(PipeCapacity.Bytes >= 2 * Gloopa.Engine.Video.VideoFrameSize.Bytes(Gloopa.Engine.Video.VideoFrameFormat.I420, 640, 360));
    }

    [DllImport("libc", EntryPoint = "fcntl")]
    private static extern int Fcntl(int fd, int command, int argument);
}
