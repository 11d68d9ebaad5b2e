namespace Skyslice.Host.Cli;

/// <summary>
/// Standard output for the commands: a write it refuses (a full disk, a closed pipe) becomes a
/// <see cref="StandardOutputException"/>, which the command line tells in one sentence with exit code 1.
/// </summary>
internal static class StandardOutput
{
    private static int _installed;

    /// <summary>Points Console.Out at the guarded stream; once per process.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 0)
        {
            Console.SetOut(TextWriter.Synchronized(new StreamWriter(Open(), new System.Text.UTF8Encoding(false)) { AutoFlush = true }));
        }
    }

    public static Stream Open() => new Guarded(Console.OpenStandardOutput());

    private sealed class Guarded(Stream inner) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Flush() => Guard(inner.Flush);

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => Guard(() => inner.Write(buffer, offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            try
            {
                inner.Write(buffer);
            }
            catch (IOException ex)
            {
                throw new StandardOutputException(ex.Message);
            }
        }

        private static void Guard(Action write)
        {
            try
            {
                write();
            }
            catch (IOException ex) when (ex is not StandardOutputException)
            {
                throw new StandardOutputException(ex.Message);
            }
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}

/// <summary>Standard output would not take what a command wrote.</summary>
internal sealed class StandardOutputException(string reason) : IOException(reason)
{
    public string Sentence => $"The output cannot be written ({Message.TrimEnd('.')}); it is incomplete.";
}
