using System.Globalization;
using System.Text;

namespace RunningSum.Engine.Storage;

/// <summary>What <see cref="SafeFile"/> found at a path.</summary>
public enum SafeReadStatus
{
    /// <summary>A regular file, read whole.</summary>
    Read,

    /// <summary>Nothing at the path (or a link to nothing).</summary>
    Missing,

    /// <summary>A folder, an empty file or a special file (pipe, device, socket): not opened.</summary>
    NotRegular,

    /// <summary>More bytes than the cap allows; nothing is returned.</summary>
    TooLarge,

    /// <summary>The file could not be opened or read (permissions, a link loop, an I/O error).</summary>
    Failed,
}

/// <summary>
/// Reads files that come from outside the program (the data folder, the content folder) without letting
/// them hang or flood the process: links are resolved first, only a regular file is opened, and it is read
/// with a byte cap, never by its reported length (a file may grow while it is read).
/// </summary>
public static class SafeFile
{
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Reads the file at <paramref name="path"/> whole, at most <paramref name="maxBytes"/> bytes. On any
    /// status but <see cref="SafeReadStatus.Read"/>, <paramref name="bytes"/> is empty and
    /// <paramref name="error"/> says what is wrong in words fit for the log (null when the file is missing).
    /// </summary>
    /// <remarks>
    /// NOTE: .NET reports no file type on Unix. A pipe, a character or block device and a socket all report
    /// a length of 0, so a file of length 0 is never opened: opening a pipe blocks until a writer comes, and
    /// a device such as /dev/zero never ends. An empty regular file has nothing to read either.
    /// </remarks>
    public static SafeReadStatus TryReadAllBytes(string path, long maxBytes, out byte[] bytes, out string? error)
    {
        bytes = [];
        error = null;
        var name = Path.GetFileName(path);
        try
        {
            var file = new FileInfo(path);
            var target = file;
            if (file.LinkTarget is not null)
            {
                target = file.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? file;
                if (!target.Exists && !Directory.Exists(target.FullName))
                {
                    error = name + " is a link to nothing";
                    return SafeReadStatus.Missing;
                }
            }
            if (Directory.Exists(target.FullName))
            {
                error = name + " is a folder, not a file";
                return SafeReadStatus.NotRegular;
            }
            if (!target.Exists)
                return SafeReadStatus.Missing;
            var reported = target.Length;
            if (reported == 0)
            {
                error = name + " is empty or not a regular file (a pipe, a device or a socket)";
                return SafeReadStatus.NotRegular;
            }
            if (reported > maxBytes)
            {
                error = TooLarge(name, maxBytes);
                return SafeReadStatus.TooLarge;
            }
            using var stream = new FileStream(target.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            // The buffer starts at the reported length and grows only up to the cap plus one byte, which
            // tells a file that grew past the cap from one that fits exactly.
            var buffer = new byte[(int)Math.Min(reported + 1, maxBytes + 1)];
            var count = 0;
            while (true)
            {
                if (count == buffer.Length)
                {
                    if (count > maxBytes)
                    {
                        error = TooLarge(name, maxBytes);
                        return SafeReadStatus.TooLarge;
                    }
                    Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1));
                }
                var n = stream.Read(buffer, count, buffer.Length - count);
                if (n == 0)
                    break;
                count += n;
            }
            if (count > maxBytes)
            {
                error = TooLarge(name, maxBytes);
                return SafeReadStatus.TooLarge;
            }
            bytes = count == buffer.Length ? buffer : buffer.AsSpan(0, count).ToArray();
            return SafeReadStatus.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            bytes = [];
            error = name + " cannot be read: " + e.Message;
            return e is FileNotFoundException or DirectoryNotFoundException ? SafeReadStatus.Missing : SafeReadStatus.Failed;
        }
    }

    /// <summary>
    /// As <see cref="TryReadAllBytes"/>, decoded as UTF-8 (a leading byte-order mark is skipped; invalid
    /// bytes become U+FFFD).
    /// </summary>
    public static SafeReadStatus TryReadAllText(string path, long maxBytes, out string text, out string? error)
    {
        var status = TryReadAllBytes(path, maxBytes, out var bytes, out error);
        var span = bytes.AsSpan();
        if (span.StartsWith(Utf8Bom))
            span = span[Utf8Bom.Length..];
        text = status == SafeReadStatus.Read ? Encoding.UTF8.GetString(span) : string.Empty;
        return status;
    }

    private static string TooLarge(string name, long maxBytes) =>
        name + " is larger than " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes";
}
