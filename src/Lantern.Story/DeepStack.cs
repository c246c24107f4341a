using System.Runtime.ExceptionServices;

namespace Lantern.Story;

/// <summary>
/// Deep recursive work on a fresh thread with a large stack, so a deeply nested story never
/// overflows the stack: <see cref="Run"/> continues the current work there and waits for it, so
/// it stays sequential with the caller; <see cref="Start"/> runs work beside the caller, which
/// asks for its result later.
/// </summary>
internal static class DeepStack
{
    internal const int StackBytes = 64 * 1024 * 1024;

    public static T Run<T>(Func<T> work) => Start(work, "deep story work").Result();

    public static Work<T> Start<T>(Func<T> work, string name) => new(work, name);

    /// <summary>Work on its own thread; its result, or its fault, when asked for.</summary>
    public sealed class Work<T>
    {
        private readonly Thread _thread;
        private T _result = default!;
        private ExceptionDispatchInfo? _failure;

        internal Work(Func<T> work, string name)
        {
            _thread = new Thread(() =>
            {
                try
                {
                    _result = work();
                }
                catch (Exception e)
                {
                    _failure = ExceptionDispatchInfo.Capture(e);
                }
            }, StackBytes)
            {
                Name = name,
                IsBackground = true,
            };
            _thread.Start();
        }

        public T Result()
        {
            _thread.Join();
            _failure?.Throw();
            return _result;
        }

        /// <summary>Waits for the work to end, its result and fault unwanted: a load that fails elsewhere leaves no thread behind.</summary>
        public void Abandon() => _thread.Join();
    }
}
