namespace Engine;

/// <summary>Reading small data files the player (or anything else) may have replaced by something odd.</summary>
public static class SafeFile
{
    /// <summary>
    /// Reads a regular file of at most <paramref name="maxBytes"/>. Links are followed to their
    /// target; pipes and devices report no size on this platform and are refused before they are
    /// opened, so an endless device cannot fill the memory and a pipe cannot stall the caller. An
    /// empty file is refused too (no data file of the game is empty). Throws
    /// <see cref="InvalidDataException"/> for a file that is refused, IO exceptions for one that cannot
    /// be read.
    /// </summary>
    public static byte[] ReadRegular(string path, long maxBytes)
    {
        var info = new FileInfo(path);
        FileSystemInfo target = info.LinkTarget != null ? info.ResolveLinkTarget(true) ?? info : info;
        if (target is not FileInfo file || !file.Exists) throw new InvalidDataException("not a regular file");
        if (file.Length == 0) throw new InvalidDataException("empty, or not a regular file");
        if (file.Length > maxBytes) throw new InvalidDataException($"{file.Length} bytes, more than {maxBytes} bytes");
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // read no further than the cap even if the file grows while it is read
        var buffer = new byte[(int)Math.Min(file.Length, maxBytes) + 1];
        int n = 0, got;
        while (n < buffer.Length && (got = fs.Read(buffer, n, buffer.Length - n)) > 0) n += got;
        if (n > maxBytes) throw new InvalidDataException($"more than {maxBytes} bytes");
        Array.Resize(ref buffer, n);
        return buffer;
    }

    /// <summary>Where the text starts: after a UTF-8 byte-order mark (editors add one), else at 0.</summary>
    public static int StartOfText(byte[] bytes)
        => bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
}
