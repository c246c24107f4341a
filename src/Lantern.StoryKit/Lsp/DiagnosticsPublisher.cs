namespace Lantern.StoryKit.Lsp;

/// <summary>
/// Sends each file's diagnostics as the author types: a short while after a change (changes that
/// come meanwhile are taken together), the roots that read the changed file are analysed again
/// and every file they read gets its build faults; once the typing has paused longer, the route
/// findings of those roots follow. One analysis at a time, on a worker.
/// </summary>
public sealed class DiagnosticsPublisher : IDisposable
{
    private readonly StoryWorkspace _workspace;
    private readonly Action<PublishDiagnosticsParams> _publish;
    private readonly TimeSpan _typingDelay;
    private readonly TimeSpan _pauseDelay;
    private readonly object _gate = new();
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _routesDue = new(StringComparer.Ordinal);
    private readonly Timer _typing;
    private readonly Timer _pause;
    // builds one at a time, and route checks one at a time beside them: a long check never holds up typing
    private readonly SemaphoreSlim _oneBuild = new(1, 1);
    private readonly SemaphoreSlim _oneRoute = new(1, 1);
    // per root, what it says of each file: its build faults and its route findings
    private readonly Dictionary<string, Dictionary<string, List<Diagnostic>>> _build = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, List<Diagnostic>>> _routes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _published = new(StringComparer.Ordinal);
    private bool _disposed;

    /// <summary>Raised after the route findings of a root were published (for tests and measurements).</summary>
    public event Action<string>? RoutesPublished;

    public DiagnosticsPublisher(StoryWorkspace workspace, Action<PublishDiagnosticsParams> publish, TimeSpan typingDelay, TimeSpan pauseDelay)
    {
        _workspace = workspace;
        _publish = publish;
        _typingDelay = typingDelay;
        _pauseDelay = pauseDelay;
        _typing = new Timer(_ => Run(routes: false));
        _pause = new Timer(_ => Run(routes: true));
    }

    public void Changed(string path)
    {
        lock (_gate)
        {
            if (_disposed) return;
            _changed.Add(path);
            _typing.Change(_typingDelay, Timeout.InfiniteTimeSpan);
            _pause.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
    }

    private void Run(bool routes)
    {
        var one = routes ? _oneRoute : _oneBuild;
        if (!one.Wait(0))
        {
            // an analysis is under way: this one follows it
            lock (_gate)
                if (!_disposed) (routes ? _pause : _typing).Change(TimeSpan.FromMilliseconds(10), Timeout.InfiniteTimeSpan);
            return;
        }
        try
        {
            if (routes) RunRoutes();
            else RunBuild();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"storykit lsp: {e}");
        }
        finally
        {
            one.Release();
        }
    }

    private void RunBuild()
    {
        List<string> changed;
        lock (_gate)
        {
            changed = _changed.ToList();
            _changed.Clear();
        }
        var roots = changed.SelectMany(_workspace.RootsOf).Distinct(StringComparer.Ordinal).ToList();
        foreach (var root in roots)
        {
            var analysis = _workspace.Analyse(root);
            lock (_gate)
            {
                _build[root] = analysis.Diagnostics();
                // the route findings stand on the text before the change: they come again after the pause
                _routes.Remove(root);
                _routesDue.Add(root);
            }
            Send(root, analysis.Files);
        }
        lock (_gate)
            if (!_disposed && _routesDue.Count > 0) _pause.Change(_pauseDelay, Timeout.InfiniteTimeSpan);
    }

    private void RunRoutes()
    {
        List<string> due;
        lock (_gate)
        {
            if (_changed.Count > 0)
            {
                // typing again: the next pause will do
                return;
            }
            due = _routesDue.ToList();
            _routesDue.Clear();
        }
        foreach (var root in due)
        {
            if (_workspace.IsStale(root)) continue;
            var analysis = _workspace.Analyse(root);
            if (analysis.Errors.Count > 0) continue; // the documents cannot be made: nothing to walk
            var found = RouteFindings.Of(analysis);
            lock (_gate)
            {
                if (_changed.Count > 0 || _workspace.IsStale(root)) return;
                _routes[root] = found;
            }
            Send(root, analysis.Files.Concat(found.Keys).Distinct());
            RoutesPublished?.Invoke(root);
        }
    }

    // every file the root reads gets its diagnostics from all roots, once per change
    private void Send(string root, IEnumerable<string> files)
    {
        // the two workers' messages go out in the order they were made
        lock (_sending) SendInOrder(root, files);
    }

    private readonly object _sending = new();

    private void SendInOrder(string root, IEnumerable<string> files)
    {
        var messages = new List<PublishDiagnosticsParams>();
        lock (_gate)
        {
            var mine = files.ToHashSet(StringComparer.Ordinal);
            // a file that had diagnostics and that the root no longer reads is told again: cleared, or what other roots say
            var all = mine.Concat(_published.Where(f => _build.GetValueOrDefault(root)?.ContainsKey(f) != true)).ToHashSet(StringComparer.Ordinal);
            foreach (var file in all)
            {
                var list = new List<Diagnostic>();
                foreach (var source in new[] { _build, _routes })
                    foreach (var (_, byFile) in source)
                        if (byFile.TryGetValue(file, out var d)) list.AddRange(d);
                if (list.Count == 0 && !_published.Contains(file) && !mine.Contains(file)) continue;
                if (list.Count > 0) _published.Add(file);
                else _published.Remove(file);
                messages.Add(new PublishDiagnosticsParams(_workspace.UriOf(file), list));
            }
        }
        foreach (var m in messages) _publish(m);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _typing.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            _pause.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
        _typing.Dispose();
        _pause.Dispose();
    }
}
