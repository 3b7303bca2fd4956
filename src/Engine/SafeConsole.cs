using System.Text;

namespace Kestrow.Engine;

/// <summary>
/// Standard output and error that can never stop the game: a write that fails (a full disk holding the log,
/// a closed descriptor, a reader that went away) is dropped, and so is everything after it on that stream.
/// The game goes on, saves and shows its notices; the log was only ever a copy of what it says.
/// </summary>
public static class SafeConsole
{
    /// <summary>Puts the dropping writers in place of the console's, for every caller of <see cref="Console"/>.</summary>
    public static void Install()
    {
        try { _ = Console.OutputEncoding; }
        catch (ArgumentException)
        {
            // The runtime cannot read the character set of some odd locale names ("en_US."); text goes out as UTF-8.
            Console.OutputEncoding = new UTF8Encoding(false);
        }
        // The console wraps a writer it is given in one of its own, so what it hands back is what is remembered.
        if (!ReferenceEquals(Console.Error, _installedError))
        {
            var error = new Synchronized(new Dropping(Console.Error));
            Console.SetError(error);
            (_error, _installedError) = (error, Console.Error);
        }
        if (!ReferenceEquals(Console.Out, _installedOut))
        {
            Console.SetOut(new Synchronized(new Dropping(Console.Out)));
            _installedOut = Console.Out;
        }
    }

    private static Synchronized? _error;
    private static TextWriter? _installedError, _installedOut;

    /// <summary>One line on standard error, or nothing when it cannot be written.</summary>
    public static void Error(string line) => Write(Console.Error, line);

    /// <summary>
    /// The last line before the process ends, which the caller does next: written on standard error, and no other
    /// thread's line comes after it, so whoever reads the output sees why the game stopped at its end.
    /// </summary>
    public static void LastError(string line)
    {
        if (_error != null && ReferenceEquals(Console.Error, _installedError)) _error.WriteLastLine(line);
        else Error(line);
    }

    /// <summary>One line on standard output (flushed at once), or nothing when it cannot be written.</summary>
    public static void Out(string line)
    {
        Write(Console.Out, line);
        try { Console.Out.Flush(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException) { }
    }

    private static void Write(TextWriter w, string line)
    {
        try { w.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException) { }
    }

    /// <summary>Passes writes on until the first one fails, then drops them all.</summary>
    internal sealed class Dropping(TextWriter inner) : TextWriter
    {
        private bool _broken;
        public override Encoding Encoding => inner.Encoding;
        public override IFormatProvider FormatProvider => inner.FormatProvider;

        private void Try(Action<TextWriter> write)
        {
            if (_broken) return;
            try { write(inner); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException) { _broken = true; }
        }

        public override void Write(char value) => Try(w => w.Write(value));
        public override void Write(string? value) => Try(w => w.Write(value));
        public override void Write(char[] buffer, int index, int count) => Try(w => w.Write(buffer, index, count));
        public override void WriteLine() => Try(w => w.WriteLine());
        public override void WriteLine(string? value) => Try(w => w.WriteLine(value));
        public override void Flush() => Try(w => w.Flush());
    }

    /// <summary>One writer for every thread, as the console's own are.</summary>
    internal sealed class Synchronized(TextWriter inner) : TextWriter
    {
        private readonly object _gate = new();

        /// <summary>
        /// Writes a line and keeps the writer held by this thread from then on: every other thread's write waits
        /// until the process ends. Only for a line the process ends after.
        /// </summary>
        public void WriteLastLine(string line)
        {
            Monitor.Enter(_gate);
            SafeConsole.Write(inner, line);
            try { inner.Flush(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException) { }
        }

        public override Encoding Encoding => inner.Encoding;
        public override IFormatProvider FormatProvider => inner.FormatProvider;
        public override void Write(char value) { lock (_gate) inner.Write(value); }
        public override void Write(string? value) { lock (_gate) inner.Write(value); }
        public override void Write(char[] buffer, int index, int count) { lock (_gate) inner.Write(buffer, index, count); }
        public override void WriteLine() { lock (_gate) inner.WriteLine(); }
        public override void WriteLine(string? value) { lock (_gate) inner.WriteLine(value); }
        public override void Flush() { lock (_gate) inner.Flush(); }
    }
}
