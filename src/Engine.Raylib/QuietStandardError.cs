/*
 * Keeps a duplicate of descriptor 2, lays /dev/null over the original with dup2, and gives the
 * duplicate to a Restore object whose Dispose puts it back. The swap affects the whole process, so
 * managed writes to standard error are lost as well until that Dispose runs. A Restore built with
 * -1 has nothing to undo, which lets callers dispose the result without asking whether the swap
 * happened.
 */
using System.Runtime.InteropServices;

namespace Roombreak.Desktop;

/// <summary>
/// Points the process's standard error (file 2) at /dev/null for a native call that writes its
/// own diagnostics there, and back afterwards. Does nothing where that is not possible.
/// </summary>
internal static partial class QuietStandardError
{
    const int C_STDERR = 2;
    const int C_WRITE_ONLY = 1;

    public static IDisposable Begin()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return new Restore(-1);
        try
        {
            // Text still buffered on the managed side has to leave before the swap, or it would
            // end up in /dev/null.
            Console.Error.Flush();
            int saved = Dup(C_STDERR);
            if (saved < 0) return new Restore(-1);
            int sink = Open("/dev/null", C_WRITE_ONLY);
            if (sink < 0 || Dup2(sink, C_STDERR) < 0)
            {
                if (sink >= 0) Close(sink);
                Close(saved);
                return new Restore(-1);
            }
            // Descriptor 2 now refers to /dev/null on its own, so the extra descriptor is no
            // longer needed.
            Close(sink);
            return new Restore(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new Restore(-1);
        }
    }

    sealed class Restore(int saved) : IDisposable
    {
        int _saved = saved;

        public void Dispose()
        {
            if (_saved < 0) return;
            Dup2(_saved, C_STDERR);
            Close(_saved);
            // Turns a second Dispose into a no-op; without it, a descriptor number since reused
            // elsewhere could be copied over standard error and closed.
            _saved = -1;
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
