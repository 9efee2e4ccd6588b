namespace BlockQuorvel.Cli;

/// <summary>
/// The process's standard output as a stream that reports a reader that went away. The console
/// stream of .NET drops writes to a closed pipe without a word, so <c>pieces --count 2147483647 | head -3</c>
/// would go on for hours; here the first write after the reader closed throws
/// <see cref="OutputFailedException"/> and the tool ends quietly.
/// </summary>
internal sealed class StandardOutput : Stream
{
    // EPIPE on Linux and macOS: .NET carries the errno of a failed write in HResult.
    private const int BrokenPipe = 32;

    // Windows: ERROR_BROKEN_PIPE and ERROR_NO_DATA.
    private const int WindowsBrokenPipe = 109;
    private const int WindowsNoData = 232;

    private readonly Stream _inner;

    private StandardOutput(Stream inner)
    {
        _inner = inner;
    }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    /// <summary>Standard output: a plain file stream over descriptor 1 on Unix (it reports EPIPE), else the console stream.</summary>
    public static StandardOutput Open() =>
        new(OperatingSystem.IsWindows()
            ? Console.OpenStandardOutput()
            : new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(1, ownsHandle: false), FileAccess.Write, bufferSize: 0));

    public override void Write(byte[] buffer, int offset, int count) => Guard(() => _inner.Write(buffer, offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        var copy = buffer.ToArray();
        Guard(() => _inner.Write(copy));
    }

    public override void Flush() => Guard(_inner.Flush);

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _inner.Dispose();
        }

        base.Dispose(disposing);
    }

    private static void Guard(Action write)
    {
        try
        {
            write();
        }
        catch (IOException ex)
        {
            var closed = OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) is WindowsBrokenPipe or WindowsNoData : ex.HResult == BrokenPipe;
            throw new OutputFailedException(closed, ex);
        }
    }
}

/// <summary>
/// Writing standard output failed: its reader closed it (<see cref="ReaderClosed"/>) or the file behind it
/// could not take more. Deliberately not an <see cref="IOException"/>, so that the commands' handlers for
/// their own files never take it for a file of theirs.
/// </summary>
internal sealed class OutputFailedException(bool readerClosed, IOException inner) : Exception(inner.Message, inner)
{
    public bool ReaderClosed { get; } = readerClosed;
}
