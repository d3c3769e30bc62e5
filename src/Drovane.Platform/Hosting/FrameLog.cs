using System.Globalization;
using System.Text;

namespace Drovane.Platform.Hosting;

/// <summary>The parts of a frame the frame log times, in the order a frame runs them.</summary>
public enum FramePhase
{
    /// <summary>The host reads the devices and plays the input script.</summary>
    Input,

    /// <summary>Fixed-update hooks, physics steps and their callbacks.</summary>
    Physics,

    /// <summary>Start of new behaviours, Update, routines and timed calls.</summary>
    Update,

    /// <summary>LateUpdate.</summary>
    LateUpdate,

    /// <summary>The renderer hands the frame's drawing to the graphics driver.</summary>
    Draw,

    /// <summary>The buffer swap, with the driver finishing the frame and the frame-rate cap's wait.</summary>
    Swap,

    /// <summary>End of frame: destroys, a scene switch, the preference save.</summary>
    EndOfFrame,
}

/// <summary>
/// Writes each frame's phases in milliseconds to a CSV file (<c>--frame-log FILE</c>), so a long
/// frame can be pinned on the phase that took it. The host and the runtime mark where each phase
/// ends; nothing is allocated per frame (the line is formatted into a kept buffer).
/// </summary>
public sealed class FrameLog : IDisposable
{
    private static readonly int Phases = Enum.GetValues<FramePhase>().Length;

    private readonly StreamWriter _writer;
    private readonly long[] _ends = new long[Phases];
    private readonly char[] _line = new char[512];
    private long _start;
    private long _frame;

    /// <summary>Creates (or replaces) the log at <paramref name="path"/> and writes its header.</summary>
    public FrameLog(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _writer = new StreamWriter(path, append: false, new UTF8Encoding(false), 1 << 16);
        var header = new StringBuilder("frame,scene");
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            header.Append(',').Append(char.ToLowerInvariant(phase.ToString()[0])).Append(phase.ToString().AsSpan(1)).Append("Ms");
        }

        _writer.WriteLine(header.Append(",totalMs").ToString());
    }

    /// <summary>Starts a frame's timing; the phases not marked in it are written as 0.</summary>
    public void BeginFrame()
    {
        _start = WallClock.Timestamp();
        Array.Fill(_ends, 0L);
    }

    /// <summary>Marks the end of <paramref name="phase"/> now.</summary>
    public void Mark(FramePhase phase) => _ends[(int)phase] = WallClock.Timestamp();

    /// <summary>Writes the frame begun last, in scene <paramref name="scene"/>.</summary>
    public void EndFrame(string scene)
    {
        long end = WallClock.Timestamp();
        var span = _line.AsSpan();
        int at = 0;
        Append(span, ref at, _frame++);
        span[at++] = ',';
        foreach (char c in scene)
        {
            if (at < span.Length - 96 && c is not (',' or '\n' or '\r'))
            {
                span[at++] = c;
            }
        }

        long previous = _start;
        for (int i = 0; i < Phases; i++)
        {
            span[at++] = ',';
            long mark = _ends[i];
            if (mark == 0)
            {
                span[at++] = '0';
                continue;
            }

            Append(span, ref at, WallClock.Between(previous, mark).TotalMilliseconds);
            previous = mark;
        }

        span[at++] = ',';
        Append(span, ref at, WallClock.Between(_start, end).TotalMilliseconds);
        _writer.WriteLine(span[..at]);
    }

    private static void Append(Span<char> line, ref int at, long value)
    {
        value.TryFormat(line[at..], out int written, provider: CultureInfo.InvariantCulture);
        at += written;
    }

    private static void Append(Span<char> line, ref int at, double value)
    {
        value.TryFormat(line[at..], out int written, "0.###", CultureInfo.InvariantCulture);
        at += written;
    }

    /// <summary>Writes what is buffered and closes the file.</summary>
    public void Dispose() => _writer.Dispose();
}
