using Spectre.Console;
using Utilites;

namespace Lantern.StoryKit;

/// <summary>
/// Shows how long work is getting on, on a terminal only and once it has taken half a second:
/// piped or captured output (either of the two) stays quiet, and a small story's output looks as it always did.
/// </summary>
internal static class TerminalProgress
{
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(0.5);

    /// <summary>
    /// Runs <paramref name="work"/> on this thread; the line it is given shows on the terminal,
    /// drawn from another thread, and goes away when the work ends.
    /// </summary>
    public static T Run<T>(TextWriter stderr, string what, Func<Action<string>, T> work)
    {
        // a piped output ends the terminal's redrawing: each step would stay as a line of its own
        if (!ReferenceEquals(stderr, Console.Error) || Console.IsErrorRedirected || Console.IsOutputRedirected) return work(_ => { });
        var status = what;
        using var done = new ManualResetEventSlim();
        var shower = new Thread(() =>
        {
            if (done.Wait(Quiet)) return;
            try
            {
                var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
                console.Status().Start(Markup.Escape(what), context =>
                {
                    do context.Status(Markup.Escape(Volatile.Read(ref status)));
                    while (!done.Wait(TimeSpan.FromMilliseconds(100)));
                });
            }
            catch (Exception)
            {
                // a terminal that cannot show the line costs the line, never the command
            }
        }) { IsBackground = true, Name = "terminal progress" };
        shower.Start();
        try
        {
            return work(text => Volatile.Write(ref status, text));
        }
        finally
        {
            done.Set();
            // the line is cleared before anything else is written
            shower.Join();
        }
    }

    /// <summary>
    /// Opens the story of the folder opened before, with its progress on a terminal. A story that
    /// does not open is left to the command, whose own steps then name the fault as they always have.
    /// </summary>
    public static void OpenStory(TextWriter stderr) =>
        Run(stderr, "opening the story", status =>
        {
            try
            {
                StoryHelper.Load(f => status($"opening the story: {f:P0}"));
            }
            catch (StoryDocumentException)
            {
                // nothing is kept from a failed opening: the command's next step tries again
            }
            return 0;
        });
}
