using System.Text;
using RunningSum.Engine.Logging;

namespace RunningSum.Engine.Storage;

/// <summary>
/// Replaces a file in one step: the new content goes to "{path}.tmp", is flushed to disk and renamed over
/// the old file, so a crash leaves either the old or the new file, never a half-written one. Nothing is
/// written through a symbolic link: whatever stands at the temporary path is removed and the file created
/// anew (exclusively), and the rename replaces a link at the path itself instead of following it.
/// </summary>
public static class AtomicFile
{
    /// <summary>Appended to the path for the temporary file.</summary>
    public const string TempSuffix = ".tmp";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes <paramref name="text"/> as UTF-8 without a byte-order mark.</summary>
    /// <exception cref="IOException">The file could not be written (full disk, a folder in the way, a race with another writer).</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file is not writable.</exception>
    public static void WriteAllText(string path, string text) => Write(path, Utf8.GetBytes(text), static (stream, bytes) => stream.Write(bytes));

    /// <summary>Writes the file with <paramref name="write"/>, which fills the stream it is given.</summary>
    /// <inheritdoc cref="WriteAllText" path="/exception"/>
    public static void Write(string path, Action<Stream> write) => Write(path, write, static (stream, w) => w(stream));

    /// <summary>Writes the file with <paramref name="write"/> and its <paramref name="state"/>.</summary>
    /// <inheritdoc cref="WriteAllText" path="/exception"/>
    public static void Write<T>(string path, T state, Action<Stream, T> write)
    {
        var full = Path.GetFullPath(path);
        var temp = full + TempSuffix;
        // NOTE: File.Delete removes a link itself, never its target; CreateNew then refuses anything that
        // appeared in between, a dangling link included.
        if (File.Exists(temp) || new FileInfo(temp).LinkTarget is not null)
            File.Delete(temp);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream, state);
                stream.Flush(flushToDisk: true);
            }
            if (new FileInfo(full).LinkTarget is not null)
                Log.Warning(Path.GetFileName(full) + " was a symbolic link; replaced by a regular file");
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Whether <paramref name="path"/> is a symbolic link (dangling or not).</summary>
    public static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The temporary file is dropped at the next write or start anyway.
        }
    }
}
