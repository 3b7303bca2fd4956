using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Gyre.ProgramTests.Desktop;

/// <summary>
/// Records what a child process plays through ALSA, on a machine with no sound card.
/// <para>
/// The child gets its own HOME holding an <c>.asoundrc</c> whose default device is a <c>plug</c>
/// (which converts whatever the program plays to 16-bit stereo at 48 kHz) in front of a <c>file</c>
/// plugin writing into a FIFO; the plugin's own slave is the <c>null</c> device. The null device never
/// waits, so a plain file would fill as fast as the mixer can run; the FIFO is read here at the pace a
/// sound card would take the samples, and the writer blocks in between like on real hardware.
/// </para>
/// </summary>
public sealed class AlsaCapture : IDisposable
{
    public const int Rate = 48000;
    public const int Channels = 2;
    public const int BytesPerFrame = 2 * Channels;
    public const int BytesPerSecond = Rate * BytesPerFrame;

    /// <summary>How far the reader may run ahead after a pause, in seconds (a card's buffer, roughly).</summary>
    private const double MaxCredit = 0.1;

    private readonly string _dir;
    private readonly string _fifo;
    private readonly MemoryStream _captured = new();
    private Thread? _reader;
    private volatile bool _stop;
    private int _fd = -1;
    private Exception? _readerFault;

    public AlsaCapture()
    {
        _dir = Path.Combine(Path.GetTempPath(), "gyre-alsa-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _fifo = Path.Combine(_dir, "capture.fifo");
        if (mkfifo(_fifo, 0x180 /* 0600 */) != 0)
            throw new IOException($"mkfifo {_fifo} failed (errno {Marshal.GetLastPInvokeError()}).");
        File.WriteAllText(Path.Combine(_dir, ".asoundrc"), $$"""
            pcm.!default {
                type plug
                slave {
                    pcm "gyre_capture"
                    format S16_LE
                    rate {{Rate}}
                    channels {{Channels}}
                }
            }
            pcm.gyre_capture {
                type file
                slave.pcm "null"
                file "{{_fifo}}"
                format "raw"
            }
            """);
    }

    /// <summary>
    /// Environment for the child: the HOME with the configuration (XDG_CONFIG_HOME too, which ALSA also
    /// reads), and a sound server that cannot be reached, so a desktop with PulseAudio running still
    /// sends the child's sound to ALSA.
    /// </summary>
    public IReadOnlyDictionary<string, string> ChildEnvironment => new Dictionary<string, string>
    {
        ["HOME"] = _dir,
        ["XDG_CONFIG_HOME"] = Path.Combine(_dir, ".config"),
        ["PULSE_SERVER"] = "unix:" + Path.Combine(_dir, "no-sound-server"),
    };

    /// <summary>Starts reading the FIFO; call before the child starts.</summary>
    public void Start()
    {
        // Opened for reading and writing, so the open never waits for a writer and the reader sees
        // no end of file when the program closes and reopens the device.
        _fd = open(_fifo, O_RDWR | O_NONBLOCK);
        if (_fd < 0) throw new IOException($"open {_fifo} failed (errno {Marshal.GetLastPInvokeError()}).");
        _reader = new Thread(ReadPaced) { IsBackground = true, Name = "ALSA capture" };
        _reader.Start();
    }

    private void ReadPaced()
    {
        try
        {
            var buf = new byte[16384];
            var clock = Stopwatch.StartNew();
            double last = 0, credit = 0;
            while (!_stop)
            {
                double now = clock.Elapsed.TotalSeconds;
                credit = Math.Min(credit + (now - last) * BytesPerSecond, MaxCredit * BytesPerSecond);
                last = now;
                int want = (int)Math.Min(credit, buf.Length);
                if (want >= BytesPerFrame)
                {
                    long n = read(_fd, buf, want);
                    if (n > 0)
                    {
                        _captured.Write(buf, 0, (int)n);
                        credit -= n;
                        continue;
                    }
                    int errno = Marshal.GetLastPInvokeError();
                    if (n < 0 && errno != EAGAIN && errno != EINTR) throw new IOException($"reading the capture failed (errno {errno}).");
                }
                Thread.Sleep(2);
            }
            // What the program wrote before it closed the device is still in the pipe.
            long m;
            while ((m = read(_fd, buf, buf.Length)) > 0) _captured.Write(buf, 0, (int)m);
        }
        catch (Exception e)
        {
            _readerFault = e;
        }
    }

    /// <summary>Stops reading (after the child has exited) and returns the samples, interleaved 16-bit stereo.</summary>
    public byte[] Stop()
    {
        _stop = true;
        _reader?.Join();
        _reader = null;
        if (_readerFault != null) throw new IOException("The sound capture failed.", _readerFault);
        var bytes = _captured.ToArray();
        return bytes.AsSpan(0, bytes.Length - bytes.Length % BytesPerFrame).ToArray();
    }

    /// <summary>Writes raw samples from <see cref="Stop"/> as a WAV file, to listen to.</summary>
    public static void WriteWav(string path, byte[] raw)
    {
        using var f = File.Create(path);
        using var w = new BinaryWriter(f);
        w.Write("RIFF"u8);
        w.Write(36 + raw.Length);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)Channels);
        w.Write(Rate);
        w.Write(BytesPerSecond);
        w.Write((short)BytesPerFrame);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(raw.Length);
        w.Write(raw);
    }

    /// <summary>The left and right channels mixed to one, as floats.</summary>
    public static float[] Mono(byte[] raw)
    {
        var s = MemoryMarshal.Cast<byte, short>(raw);
        var mono = new float[s.Length / Channels];
        for (int i = 0; i < mono.Length; i++) mono[i] = (s[2 * i] + s[2 * i + 1]) / (2f * 32768f);
        return mono;
    }

    public void Dispose()
    {
        if (_reader != null)
        {
            _stop = true;
            _reader.Join();
        }
        if (_fd >= 0) { close(_fd); _fd = -1; }
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private const int O_RDWR = 2, O_NONBLOCK = 0x800, EAGAIN = 11, EINTR = 4;

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern nint read(int fd, byte[] buffer, nint count);

    [DllImport("libc")]
    private static extern int close(int fd);
}
