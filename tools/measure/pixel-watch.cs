#:property AllowUnsafeBlocks=true
#:property TreatWarningsAsErrors=false
// Watches rectangles of the X screen and prints, for each change of what they show, the wall
// clock in milliseconds and the rectangle's number: how a save's result reaches the reader's
// eyes, read from the screen itself rather than from the game's own frame timers.
//
//   dotnet run tools/measure/pixel-watch.cs -- SECONDS X,Y,W,H [X,Y,W,H ...]
//
// Polls every half millisecond (a 500 x 140 rectangle reads in about 0.2 ms here) and stops after
// SECONDS; DISPLAY names the screen.
using System.Runtime.InteropServices;

var seconds = double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture);
var boxes = args.Skip(1).Select(a => a.Split(',').Select(int.Parse).ToArray()).ToArray();
var display = X.XOpenDisplay(null);
if (display == 0) { Console.Error.WriteLine("pixel-watch: cannot open the display"); return 2; }
var root = X.XDefaultRootWindow(display);
var last = new ulong[boxes.Length];
var end = DateTime.UtcNow.AddSeconds(seconds);
var first = true;
while (DateTime.UtcNow < end)
{
    for (var i = 0; i < boxes.Length; i++)
    {
        var hash = Hash(display, root, boxes[i]);
        if (first || hash != last[i])
        {
            Console.WriteLine($"{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()} {i} {hash:x16}");
            last[i] = hash;
        }
    }
    first = false;
    Thread.Sleep(TimeSpan.FromMilliseconds(0.5));
}
X.XCloseDisplay(display);
return 0;

static unsafe ulong Hash(nint display, nint window, int[] b)
{
    var image = X.XGetImage(display, window, b[0], b[1], (uint)b[2], (uint)b[3], ~0UL, 2 /* ZPixmap */);
    if (image == 0) return 0;
    try
    {
        // XImage: four ints, then the data pointer; bytes_per_line is the 12th int-sized slot
        var data = *(byte**)(image + 16);
        var stride = *(int*)(image + 44);
        var hash = 14695981039346656037UL;
        var row = new ReadOnlySpan<byte>(data, stride * b[3]);
        foreach (var x in MemoryMarshal.Cast<byte, ulong>(row)) hash = (hash ^ x) * 1099511628211UL;
        return hash;
    }
    finally
    {
        X.XFree(*(nint*)(image + 16));
        X.XFree(image);
    }
}

static class X
{
    [DllImport("libX11.so.6")] public static extern nint XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] public static extern nint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] public static extern nint XGetImage(nint display, nint window, int x, int y, uint w, uint h, ulong planes, int format);
    [DllImport("libX11.so.6")] public static extern int XFree(nint data);
    [DllImport("libX11.so.6")] public static extern int XCloseDisplay(nint display);
}
