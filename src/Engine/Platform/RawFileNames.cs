using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Marrowsteel.Engine.Platform;

/// <summary>
/// File names as the file system really has them. On Linux a name is any run of bytes, and .NET turns
/// bytes that are not UTF-8 (a Latin-1 name unpacked from an archive) into U+FFFD: such a file then
/// cannot be opened or deleted, and a file really named with U+FFFD is taken in its place. Here each such
/// byte b stands for the lone surrogate U+DC00 + b instead, which no UTF-8 name can produce, so the name
/// leads back to exactly its file. Paths without such characters go through the ordinary file calls.
/// </summary>
public static partial class RawFileNames
{
    private const int EscapeBase = 0xDC00;
    private const byte DirectoryType = 4;
    private const int NoSuchFile = 2;
    private const int ReadOnlyCloseOnExec = 0x80000;

    // glibc's and musl's struct dirent on 64-bit Linux: inode, offset, record length, type, then the name.
    private const int DirentTypeOffset = 18;
    private const int DirentNameOffset = 19;

    private static bool RawCalls => OperatingSystem.IsLinux() && IntPtr.Size == 8;

    /// <summary>The names of the files directly in <paramref name="folder"/> (folders left out), unordered.</summary>
    public static List<string> FileNames(string folder)
    {
        if (!RawCalls)
            return Directory.EnumerateFiles(folder).Select(p => Path.GetFileName(p)).ToList();
        var names = new List<string>();
        var dir = opendir(ToBytes(folder));
        if (dir == IntPtr.Zero)
            throw new IOException("Folder " + folder + " could not be opened: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        try
        {
            IntPtr entry;
            while ((entry = readdir(dir)) != IntPtr.Zero)
            {
                if (Marshal.ReadByte(entry, DirentTypeOffset) == DirectoryType)
                    continue;
                var name = ReadName(entry + DirentNameOffset);
                if (name is not ("." or ".."))
                    names.Add(name);
            }
        }
        finally
        {
            closedir(dir);
        }
        return names;
    }

    /// <summary>Whether the name holds bytes that are not UTF-8, standing as lone surrogates.</summary>
    public static bool HasRawBytes(string name)
    {
        for (var i = 0; i < name.Length; i++)
        {
            if (char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
                i++;
            else if (IsEscape(name[i]))
                return true;
        }
        return false;
    }

    /// <summary>The name for people: bytes that are not UTF-8 are read as Latin-1, control bytes as U+FFFD.</summary>
    public static string Printable(string name)
    {
        if (!HasRawBytes(name))
            return name;
        var sb = new StringBuilder(name.Length);
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                sb.Append(c).Append(name[++i]);
                continue;
            }
            if (IsEscape(c))
            {
                var b = c - EscapeBase;
                sb.Append(b >= 0xA0 ? (char)b : '\uFFFD');
                continue;
            }
            sb.Append(c);
        }
        return sb.ToString();
    }

    public static bool Exists(string path)
    {
        if (!RawCalls || !HasRawBytes(path))
            return File.Exists(path);
        using var handle = TryOpen(path);
        return handle != null;
    }

    public static FileStream OpenRead(string path)
    {
        if (!RawCalls || !HasRawBytes(path))
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var handle = TryOpen(path) ?? throw new FileNotFoundException("File " + Printable(path) + " could not be opened: " + LastError());
        return new FileStream(handle, FileAccess.Read);
    }

    public static string ReadAllText(string path)
    {
        using var stream = OpenRead(path);
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Deletes the file; nothing when it does not exist.</summary>
    public static void Delete(string path)
    {
        if (!RawCalls || !HasRawBytes(path))
        {
            File.Delete(path);
            return;
        }
        if (unlink(ToBytes(path)) != 0 && Marshal.GetLastPInvokeError() != NoSuchFile)
            throw new IOException("File " + Printable(path) + " could not be deleted: " + LastError());
    }

    /// <summary>The bytes the file system sees, NUL-terminated: UTF-8, with each escaping surrogate back as its byte.</summary>
    internal static byte[] ToBytes(string path)
    {
        var bytes = new List<byte>(path.Length + 1);
        Span<byte> buffer = stackalloc byte[4];
        for (var i = 0; i < path.Length; i++)
        {
            var c = path[i];
            if (char.IsHighSurrogate(c) && i + 1 < path.Length && char.IsLowSurrogate(path[i + 1]))
            {
                var n = new Rune(c, path[++i]).EncodeToUtf8(buffer);
                for (var k = 0; k < n; k++)
                    bytes.Add(buffer[k]);
                continue;
            }
            if (IsEscape(c))
            {
                bytes.Add((byte)(c - EscapeBase));
                continue;
            }
            var rune = Rune.IsValid(c) ? new Rune(c) : Rune.ReplacementChar;
            var written = rune.EncodeToUtf8(buffer);
            for (var k = 0; k < written; k++)
                bytes.Add(buffer[k]);
        }
        bytes.Add(0);
        return bytes.ToArray();
    }

    /// <summary>A name read from the file system: UTF-8 where it is, each other byte as its escaping surrogate.</summary>
    internal static string FromBytes(ReadOnlySpan<byte> bytes)
    {
        var sb = new StringBuilder(bytes.Length);
        while (!bytes.IsEmpty)
        {
            var status = Rune.DecodeFromUtf8(bytes, out var rune, out var consumed);
            if (status == System.Buffers.OperationStatus.Done)
            {
                sb.Append(rune.ToString());
            }
            else
            {
                for (var k = 0; k < consumed; k++)
                    sb.Append((char)(EscapeBase + bytes[k]));
            }
            bytes = bytes[consumed..];
        }
        return sb.ToString();
    }

    private static bool IsEscape(char c) => c >= EscapeBase + 0x80 && c <= EscapeBase + 0xFF;

    private static unsafe string ReadName(IntPtr name)
    {
        var start = (byte*)name;
        var length = 0;
        while (start[length] != 0)
            length++;
        return FromBytes(new ReadOnlySpan<byte>(start, length));
    }

    private static SafeFileHandle? TryOpen(string path)
    {
        var fd = open(ToBytes(path), ReadOnlyCloseOnExec);
        return fd < 0 ? null : new SafeFileHandle((IntPtr)fd, ownsHandle: true);
    }

    private static string LastError() => Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());

    [LibraryImport("libc", SetLastError = true)]
    private static partial IntPtr opendir(byte[] name);

    [LibraryImport("libc", SetLastError = true)]
    private static partial IntPtr readdir(IntPtr dir);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int closedir(IntPtr dir);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int open(byte[] path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int unlink(byte[] path);
}
