using System.Globalization;
using System.Text;

namespace RunningSum;

/// <summary>
/// Every frame's duration, for finding long frames (a level's start, say): with RUNNINGSUM_FRAME_TIMES=FILE the
/// run writes one line per frame to FILE when it ends: frame number, milliseconds, levels ended so far,
/// whether the frame was spent in play, and the garbage collections (all generations, and gen 2) that ended in it. Frames are kept in arrays that grow by doubling, never a string per frame.
/// </summary>
internal sealed class FrameTimesLog
{
    private readonly string _path;
    private double[] _ms = new double[4096];
    private int[] _levelEnds = new int[4096];
    private bool[] _playing = new bool[4096];
    private byte[] _collections = new byte[4096];
    private byte[] _fullCollections = new byte[4096];
    private int _lastCollections;
    private int _lastFullCollections;
    private int _count;

    private FrameTimesLog(string path) => _path = path;

    /// <summary>The log asked for by RUNNINGSUM_FRAME_TIMES, or null.</summary>
    public static FrameTimesLog? FromEnvironment() =>
        Environment.GetEnvironmentVariable("RUNNINGSUM_FRAME_TIMES") is { Length: > 0 } path ? new FrameTimesLog(Path.GetFullPath(path)) : null;

    public void Record(double milliseconds, int levelEnds, bool playing)
    {
        if (_count == _ms.Length)
        {
            Array.Resize(ref _ms, _count * 2);
            Array.Resize(ref _levelEnds, _count * 2);
            Array.Resize(ref _playing, _count * 2);
            Array.Resize(ref _collections, _count * 2);
            Array.Resize(ref _fullCollections, _count * 2);
        }
        // Collections of gen 0 count those of gen 1 and 2 too.
        var collections = GC.CollectionCount(0);
        var full = GC.CollectionCount(2);
        _collections[_count] = (byte)Math.Min(255, collections - _lastCollections);
        _fullCollections[_count] = (byte)Math.Min(255, full - _lastFullCollections);
        _lastCollections = collections;
        _lastFullCollections = full;
        _ms[_count] = milliseconds;
        _levelEnds[_count] = levelEnds;
        _playing[_count] = playing;
        _count++;
    }

    public void Write()
    {
        var text = new StringBuilder("frame ms levelEnds playing gcs gen2\n");
        for (var i = 0; i < _count; i++)
        {
            text.Append(i.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(_ms[i].ToString("F3", CultureInfo.InvariantCulture)).Append(' ')
                .Append(_levelEnds[i].ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(_playing[i] ? '1' : '0').Append(' ')
                .Append(_collections[i].ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(_fullCollections[i].ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        try
        {
            File.WriteAllText(_path, text.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("RunningSum: cannot write the frame times " + _path + ": " + e.Message);
        }
    }
}
