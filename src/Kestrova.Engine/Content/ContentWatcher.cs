using System.Diagnostics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Content;

/// <summary>
/// The designers' loop: watches the content folder and, on the main thread at the end of a frame, reloads each
/// changed template file once it has been quiet for a moment (editors write files in several steps). The loader then
/// raises Reloaded (the game restarts the level if the edit is in play; the content rules check what reloaded) or
/// ReloadFailed (the error is logged, the last good version stays); <see cref="Problems"/> holds what is wrong now,
/// for an overlay. Asset files and the scene file are read at start-up only.
/// </summary>
public sealed class ContentWatcher : SceneSystem, IDisposable
{
    const long kQuietMilliseconds = 150;

    readonly ContentLoader mLoader;
    readonly object mLock = new();
    readonly Dictionary<string, long> mChanged = new(StringComparer.Ordinal);
    readonly Stopwatch mClock = Stopwatch.StartNew();
    readonly List<string> mDue = new();
    FileSystemWatcher? mWatcher;

    readonly SortedDictionary<string, IReadOnlyList<ContentError>> mProblems = new(StringComparer.Ordinal);
    readonly List<ContentError> mProblemList = new();
    readonly HashSet<string> mRejected = new(StringComparer.Ordinal);

    public ContentWatcher(ContentLoader loader)
    {
        mLoader = loader;
        mLoader.ReloadFailed += (path, errors) => SetProblems(path, errors, rejected: true);
        mLoader.Reloaded += CheckReloaded;
    }

    /// <summary>
    /// What is wrong with the edited files now: the errors of a rejected edit (the last good version stays) and what
    /// the content rules find in a reloaded one, by file; a file's entry goes when an edit of it loads clean.
    /// </summary>
    public IReadOnlyList<ContentError> Problems => mProblemList;

    /// <summary>True while an edit with errors is not loaded (the last good version of its file is in play).</summary>
    public bool HasRejectedEdit => mRejected.Count > 0;

    /// <summary>Changes whenever <see cref="Problems"/> does (an overlay redraws its text only then).</summary>
    public int ProblemsVersion { get; private set; }

    /// <summary>Starts watching and attaches the watcher to the scene whose frames drive the reloads.</summary>
    public static ContentWatcher Start(ContentLoader loader, Scene scene) => scene.AddSystem(new ContentWatcher(loader));

    protected internal override void OnAttached()
    {
        if (!Directory.Exists(mLoader.ContentDirectory)) { Log.Warning($"Content watch: no folder {mLoader.ContentDirectory}"); return; }
        mWatcher = new FileSystemWatcher(mLoader.ContentDirectory, "*.yaml")
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
        };
        mWatcher.Changed += (_, e) => Touch(e.FullPath);
        mWatcher.Created += (_, e) => Touch(e.FullPath);
        mWatcher.Renamed += (_, e) => Touch(e.FullPath);
        mWatcher.EnableRaisingEvents = true;
        Log.Info($"Content watch: {mLoader.ContentDirectory}");
    }

    /// <summary>Notes a changed file (called on the watcher's thread, or by tests).</summary>
    public void Touch(string fullPath)
    {
        string relative = Path.GetRelativePath(mLoader.ContentDirectory, fullPath).Replace('\\', '/');
        lock (mLock) mChanged[relative] = mClock.ElapsedMilliseconds;
    }

    /// <summary>Reloads the files that have been quiet long enough (or all noted ones, when forced).</summary>
    public void ProcessChanges(bool force = false)
    {
        long now = mClock.ElapsedMilliseconds;
        lock (mLock)
        {
            if (mChanged.Count == 0) return;
            foreach ((string path, long at) in mChanged) if (force || now - at >= kQuietMilliseconds) mDue.Add(path);
            foreach (string path in mDue) mChanged.Remove(path);
        }
        foreach (string path in mDue)
        {
            try
            {
                if (mLoader.Reload(path)) continue;
                if (path == ContentLoader.SceneFile + ".yaml" || !IsTemplatePath(path)) Log.Info($"Content watch: {path} changed; it is read at start-up, restart to see it");
                else Log.Debug($"Content watch: {path} was not reloaded (not in use yet, or it has errors)");
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // A listener of the reload event failed; the watcher keeps watching.
                Log.Error($"Content watch: reloading {path} failed: {ex}");
            }
        }
        mDue.Clear();
    }

    void CheckReloaded(IReadOnlyList<(string Path, GameObject Root)> reloaded)
    {
        foreach ((string path, GameObject root) in reloaded)
        {
            IReadOnlyList<ContentError> findings = ContentCheck.CheckTemplates(mLoader, [(path, root)]);
            foreach (ContentError finding in findings) Log.Warning($"Content check: {finding}");
            SetProblems(path, findings, rejected: false);
        }
    }

    void SetProblems(string path, IReadOnlyList<ContentError> problems, bool rejected)
    {
        string key = path.EndsWith(".yaml", StringComparison.Ordinal) ? path[..^5] : path;
        if (rejected) mRejected.Add(key);
        else mRejected.Remove(key);
        if (problems.Count == 0 && !mProblems.Remove(key)) return;
        if (problems.Count > 0) mProblems[key] = problems;
        mProblemList.Clear();
        foreach (IReadOnlyList<ContentError> list in mProblems.Values) mProblemList.AddRange(list);
        ProblemsVersion++;
    }

    bool IsTemplatePath(string path)
    {
        string key = path.EndsWith(".yaml", StringComparison.Ordinal) ? path[..^5] : path;
        foreach (string template in mLoader.ObjectFiles()) if (template == key) return true;
        return false;
    }

    protected internal override void OnEndOfFrame() => ProcessChanges();

    protected internal override void OnSceneDisposed() => Dispose();

    public void Dispose()
    {
        mWatcher?.Dispose();
        mWatcher = null;
    }
}
