namespace UpTheFlue.Platform;

/// <summary>
/// A program started with its standard input, output or error closed would hand those numbers to the
/// first files it opens, and a stray line from a library would land in a save. They are pointed at the
/// null device first, as a service started without a terminal does.
/// </summary>
internal static unsafe class StandardStreams
{
    public static void FillClosed()
    {
        if (Libc.Dup == null || Libc.Close == null || Libc.Open == null) return;
        for (int fd = 0; fd <= 2; fd++)
        {
            int copy = Libc.Dup(fd);
            if (copy >= 0) { Libc.Close(copy); continue; }
            // the lowest free number is the one closed: the ones below it are open
            int opened = Libc.OpenBytes("/dev/null"u8, Libc.ReadWrite);
            if (opened >= 0 && opened != fd) Libc.Close(opened);
        }
    }
}
