using Microsoft.Win32.SafeHandles;

namespace Corvane.Engine.Assets.Bundles;

/// <summary>Where an open bundle's bytes come from: the whole file read into memory, or the open file itself.</summary>
internal abstract class BundleSource : IDisposable
{
    /// <summary>How much of a larger file the first read takes, so that the header and a table of usual size come in one read.</summary>
    const int HeadBytes = 64 << 10;

    public abstract long Length { get; }

    /// <summary>True when bytes once read cannot change under the reader, so a checksum holds once checked.</summary>
    public abstract bool IsSnapshot { get; }

    /// <summary>The bytes from <paramref name="offset"/>; fewer only at the end of the file.</summary>
    /// <exception cref="ObjectDisposedException">The source was closed.</exception>
    public abstract ReadOnlyMemory<byte> Read(long offset, int count);

    public abstract void Dispose();

    /// <summary>
    /// Opens a file: a small one is read whole and closed at once, a larger one stays open.
    /// <paramref name="head"/> is the file's first bytes, all of them when it was read whole.
    /// </summary>
    public static BundleSource Open(string path, out ReadOnlyMemory<byte> head)
    {
        var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            long length = RandomAccess.GetLength(file);
            if (length <= BundleReader.WholeReadLimit)
            {
                var bytes = GC.AllocateUninitializedArray<byte>((int)length);
                int read = ReadFully(file, bytes, 0);
                file.Dispose();
                head = bytes.AsMemory(0, read);
                return new InMemory(bytes, read);
            }
            var first = GC.AllocateUninitializedArray<byte>(HeadBytes);
            head = first.AsMemory(0, ReadFully(file, first, 0));
            return new OnDisk(file, length);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    public static BundleSource FromBytes(byte[] bytes) => new InMemory(bytes, bytes.Length);

    static int ReadFully(SafeFileHandle file, Span<byte> into, long offset)
    {
        int done = 0;
        while (done < into.Length)
        {
            int read = RandomAccess.Read(file, into[done..], offset + done);
            if (read == 0) break;
            done += read;
        }
        return done;
    }

    /// <summary>Assets are slices of the one array; unloading drops it for the collector.</summary>
    sealed class InMemory(byte[] bytes, int length) : BundleSource
    {
        byte[]? _bytes = bytes;

        public override long Length => length;
        public override bool IsSnapshot => true;

        byte[] Bytes => _bytes ?? throw new ObjectDisposedException(nameof(BundleSource));

        public override ReadOnlyMemory<byte> Read(long offset, int count)
        {
            var bytes = Bytes;
            int start = (int)Math.Min(offset, length);
            return bytes.AsMemory(start, Math.Min(count, length - start));
        }

        public override void Dispose() => _bytes = null;
    }

    /// <summary>Every asset is one positioned read into its own array.</summary>
    sealed class OnDisk(SafeFileHandle file, long length) : BundleSource
    {
        public override long Length => length;
        public override bool IsSnapshot => false;

        public override ReadOnlyMemory<byte> Read(long offset, int count)
        {
            var into = GC.AllocateUninitializedArray<byte>(count);
            return into.AsMemory(0, ReadFully(file, into, offset));
        }

        public override void Dispose() => file.Dispose();
    }
}
