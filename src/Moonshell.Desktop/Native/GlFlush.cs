using System.Runtime.InteropServices;

namespace Moonshell.Desktop.Native;

/// <summary>Declares glFlush, which raylib does not export: it makes the driver start on the commands queued so far.</summary>
internal static class GlFlush
{
    [DllImport("libGL.so.1", EntryPoint = "glFlush", ExactSpelling = true)]
    public static extern void Flush();
}
