using YamlDotNet.RepresentationModel;

namespace Kestrova.Engine.Content;

/// <summary>
/// Content files read and parsed ahead of need on worker threads, so that a start spends its main thread building
/// objects rather than parsing YAML. Parsing is a pure function of a file's text, so what is built is the same as
/// when each file is parsed as it is needed: the loader takes a file's tree once (a later read of the file, such as a
/// reload, reads it again), and a file no worker has started yet is parsed by the thread that asks for it. A file
/// that cannot be read ahead is simply read as usual, with the usual error.
/// </summary>
internal sealed class ContentReadAhead
{
    /// <summary>A file's tree as <see cref="YamlFile.Parse"/> gives it, with the errors it reported.</summary>
    internal sealed class Parsed
    {
        public YamlNode? Root;
        public readonly List<ContentError> Errors = new();
    }

    sealed class Entry(string path, string file)
    {
        public readonly string Path = path;
        public readonly string File = file;
        public readonly ManualResetEventSlim Done = new(false);
        public int State; // 0 waiting, 1 being parsed, 2 parsed, 3 could not be read
        public Parsed? Result;
    }

    readonly Dictionary<string, Entry> mEntries = new(StringComparer.Ordinal);
    readonly string mRealRoot;
    volatile bool mStopped;

    /// <summary>Starts reading <paramref name="paths"/> (full paths, in the order they are likely needed) on worker threads.</summary>
    public ContentReadAhead(string root, string realRoot, IEnumerable<string> paths)
    {
        mRealRoot = realRoot;
        var order = new List<Entry>();
        foreach (string path in paths)
        {
            if (mEntries.ContainsKey(path)) continue;
            var entry = new Entry(path, System.IO.Path.GetRelativePath(root, path).Replace('\\', '/'));
            mEntries[path] = entry;
            order.Add(entry);
        }
        int next = -1;
        int workers = Math.Clamp(Environment.ProcessorCount - 1, 1, 8);
        for (int w = 0; w < workers; w++)
        {
            Task.Run(() =>
            {
                for (int i = Interlocked.Increment(ref next); i < order.Count && !mStopped; i = Interlocked.Increment(ref next))
                {
                    Entry entry = order[i];
                    if (Interlocked.CompareExchange(ref entry.State, 1, 0) == 0) Parse(entry);
                }
            });
        }
    }

    /// <summary>
    /// The tree of a file read ahead, taken (a second call for the same file gets nothing): waits while a worker is
    /// parsing it, parses it here when none has started. False when the file is not one read ahead or could not be read.
    /// </summary>
    public bool TryTake(string path, out Parsed parsed) => TryGet(path, take: true, out parsed);

    /// <summary>
    /// The tree of a file read ahead, left for a later <see cref="TryTake"/>: waits while a worker is parsing it,
    /// parses it here when none has started. False when the file is not one read ahead or could not be read.
    /// </summary>
    public bool TryPeek(string path, out Parsed parsed) => TryGet(path, take: false, out parsed);

    bool TryGet(string path, bool take, out Parsed parsed)
    {
        parsed = null!;
        Entry? entry;
        lock (mEntries)
        {
            if (!(take ? mEntries.Remove(path, out entry) : mEntries.TryGetValue(path, out entry))) return false;
        }
        if (Interlocked.CompareExchange(ref entry.State, 1, 0) == 0) Parse(entry);
        else entry.Done.Wait();
        if (entry.Result is null) return false;
        parsed = entry.Result;
        return true;
    }

    /// <summary>Lets go of every tree not taken (the start is over); workers stop after the file they are on.</summary>
    public void Stop()
    {
        mStopped = true;
        lock (mEntries) mEntries.Clear();
    }

    void Parse(Entry entry)
    {
        try
        {
            string text = ContentPaths.ReadAllText(mRealRoot, entry.Path);
            var parsed = new Parsed();
            parsed.Root = YamlFile.Parse(text, entry.File, parsed.Errors);
            entry.Result = parsed;
            entry.State = 2;
        }
        catch (Exception)
        {
            // Read again as usual by the thread that needs it, which meets the same failure where it always did.
            entry.State = 3;
        }
        finally
        {
            entry.Done.Set();
        }
    }
}
