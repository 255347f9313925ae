namespace Fringe.Engine.Core;

/// <summary>A file larger than what its reader accepts; nothing of it was read.</summary>
public sealed class FileTooLargeException : IOException
{
    public FileTooLargeException(string path, long length, long limit)
        : base($"'{RegularFile.Printable(path)}' is {length} bytes, more than the {limit} such a file can be")
    {
        Path = path;
        Length = length;
        Limit = limit;
    }

    public string Path { get; }
    public long Length { get; }
    public long Limit { get; }
}
