using Spectre.Console;

namespace Lantern.StoryKit;

/// <summary>Shows how long work is getting on, on a terminal only: piped or captured output stays quiet.</summary>
internal static class TerminalProgress
{
    public static T Run<T>(TextWriter stderr, string what, Func<Action<string>, T> work)
    {
        if (!ReferenceEquals(stderr, Console.Error) || Console.IsErrorRedirected) return work(_ => { });
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
        T result = default!;
        console.Status().Start(Markup.Escape(what), context => result = work(text => context.Status(Markup.Escape(text))));
        return result;
    }
}
