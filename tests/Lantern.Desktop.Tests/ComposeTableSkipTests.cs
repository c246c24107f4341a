using System.Runtime.InteropServices;
using Lantern.Desktop.Hosting;

namespace Lantern.Desktop.Tests;

/// <summary>The empty compose table lasts while the window opens: the reader's own, or none, comes back after.</summary>
[Collection(InProcess.Name)]
public sealed class ComposeTableSkipTests
{
    private const string Variable = "XCOMPOSEFILE";

    [Theory]
    [InlineData(null)]
    [InlineData("/home/reader/.XCompose")]
    public void XlibFindsTheEmptyTableOnlyUntilTheWindowIsOpen(string? readers)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "Xlib's compose table is Linux's");
        var before = Marshal.PtrToStringUTF8(getenv(Variable));
        try
        {
            if (readers != null) setenv(Variable, readers, 1);
            else unsetenv(Variable);

            using (ComposeTableSkip.Begin())
                Assert.Equal("/dev/null", Marshal.PtrToStringUTF8(getenv(Variable)));

            Assert.Equal(readers, Marshal.PtrToStringUTF8(getenv(Variable)));
        }
        finally
        {
            if (before != null) setenv(Variable, before, 1);
            else unsetenv(Variable);
        }
    }

    [DllImport("libc")]
    private static extern nint getenv(string name);

    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc")]
    private static extern int unsetenv(string name);
}
