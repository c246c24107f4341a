using System.Runtime.ExceptionServices;

namespace Utilites;

/// <summary>
/// Continues deep recursive work on a fresh thread with a large stack when the current one runs
/// low, so a deeply nested story never overflows the stack. The caller waits for the result, so
/// the work stays sequential with the main thread.
/// </summary>
internal static class DeepStack
{
    internal const int StackBytes = 64 * 1024 * 1024;

    public static T Run<T>(Func<T> work)
    {
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        }, StackBytes)
        {
            Name = "deep story work",
            IsBackground = true,
        };
        thread.Start();
        thread.Join();
        failure?.Throw();
        return result;
    }
}
