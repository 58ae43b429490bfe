using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Content;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;

namespace Kestrova.Levels;

/// <summary>
/// The registry of level templates; a template's place in <see cref="levels"/> is its level index. Loading a level
/// replaces the running one by a fresh copy named exactly like its template. A template is built the first time it
/// is needed (its level loaded, or <see cref="Template"/> asked); the menu reads names and pars without building.
/// </summary>
public sealed class Levels : Behaviour
{
    public TemplateList<Level> levels = new();

    /// <summary>
    /// The figure every level launches while set (a script's or a replay's), whatever the shop's choice; with
    /// <see cref="mKeepLevelFigures"/> and no figure, each level launches its own.
    /// </summary>
    public Doll? mFigureOverride;
    public bool mKeepLevelFigures;

    static Levels? kInstance;
    readonly List<ContentError> mBuildErrors = new();
    readonly Dictionary<string, ContentError?> mBroken = new();   // entry name: its first error

    public static Levels? Instance => Singleton.Get(ref kInstance);

    public int Count => levels.Count;

    protected override void OnCreated()
    {
        kInstance = this;
        Game? game = Game.Instance;
        bool menuPresent = game.IsAlive() && game.mainMenu is not null && (game.mainMenu is not EngineObject menu || menu);
        if (!menuPresent && !Level.Instance.IsAlive() && levels.Count > 0) LoadLevel(0);
    }

    /// <summary>
    /// Replaces the running level by a fresh copy of entry <paramref name="index"/>. The copy comes to life at the start
    /// of the next frame as a run of its own (see <see cref="Scene.BeginRun"/>): a fresh physics history, the game
    /// clock at 0 and a random sequence seeded from the level's name, so it plays the same whatever came before and
    /// whichever phase of a frame loaded it.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is not an entry of the list.</exception>
    public Level LoadLevel(int index)
    {
        if ((uint)index >= (uint)levels.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {levels.Count} levels.");
        // Built (or found broken) before anything of the level in play is touched: a level that cannot be built
        // leaves the game as it was.
        Level template = Template(index) ?? throw new ArgumentOutOfRangeException(nameof(index), index, $"Level entry {index} is empty or cannot be built.");
        Level? current = Level.Instance;
        if (current.IsAlive())
        {
            // Switched off now, not only at the end of the frame: nothing of it may meet the next run.
            current.GameObject.SetActive(false);
            current.GameObject.Destroy();
        }
        if (Player.Instance.IsAlive()) Player.Instance.ClearFiguresOfEarlierLevels();
        Game? game = Game.Instance;
        if (game.IsAlive() && game.levelUICollectorContainer.IsAlive()) game.levelUICollectorContainer.ClearList();
        Level? level = null;
        // The run is asked for first, so the level and whatever it makes at creation belong to it.
        Scene!.BeginRun(RunSeed(template.GameObject.Name, Scene.Seed), () => BeginLevel(level));
        level = Scene.InstantiateInactive(template, Vector3.Zero, Quaternion.Identity);
        level.mLevelsListIndex = index;
        level.GameObject.Name = template.GameObject.Name;
        level.Transform.LocalScale = Vector3.One;
        if (mFigureOverride) level.dollPrefab = mFigureOverride;
        else if (mKeepLevelFigures) level.dollPrefab = template.dollPrefab;
        return level;
    }

    void BeginLevel(Level? level)
    {
        if (!level.IsAlive()) return;
        SwitchOffLooseFigures();
        Game? game = Game.Instance;
        // The coin counter shows with every level, however it was started (the menu hides it).
        if (game.IsAlive() && game.levelUICollectorContainer.IsAlive()) game.levelUICollectorContainer!.GameObject.SetActive(true);
        level.GameObject.SetActive(true);
        if (game.IsAlive() && game.IsInTutorialMode) game.SetToTutorialMode(level.StartTutorial());
    }

    /// <summary>
    /// Figures lying loose in the scene (the menu's background figures, any launched figure the load left) leave the
    /// simulation now and are destroyed, so a run never meets what came before it. The launcher's own figures went
    /// when the level was loaded; shop figures live under their pages and stay.
    /// </summary>
    void SwitchOffLooseFigures()
    {
        IReadOnlyList<GameObject> roots = Scene!.Roots;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            GameObject root = roots[i];
            if (root.GetComponent<Doll>() is not { } doll || !doll) continue;
            root.SetActive(false);
            root.Destroy();
        }
    }

    /// <summary>A level run's seed: the same for the same level name and host seed on every machine and .NET version.</summary>
    public static int RunSeed(string levelName, int hostSeed)
    {
        uint hash = 2166136261;
        foreach (char ch in levelName) hash = (hash ^ ch) * 16777619;
        return (int)(hash ^ (uint)hostSeed);
    }

    /// <summary>
    /// The template of entry <paramref name="index"/>, built now when this is the first time it is needed; null when the
    /// index is outside the list, the entry is empty or its template cannot be built (the errors are logged).
    /// </summary>
    public Level? Template(int index)
    {
        if ((uint)index >= (uint)levels.Count || levels.Reference(index) is not { } entry) return null;
        try
        {
            return entry.Template;
        }
        catch (ContentException ex)
        {
            foreach (ContentError error in ex.Errors) Log.Error($"Level '{entry.Name}' cannot be built: {error}");
            if (mBroken.TryAdd(entry.Name, ex.Errors.Count > 0 ? ex.Errors[0] : null)) mBuildErrors.AddRange(ex.Errors);
            return null;
        }
    }

    /// <summary>
    /// The content errors of the levels that could not be built so far (each level's once): a run that met one ends
    /// as a run with content errors, not as a success.
    /// </summary>
    public IReadOnlyList<ContentError> BuildErrors => mBuildErrors;

    /// <summary>The first content error of entry <paramref name="index"/>'s level if it could not be built, else null.</summary>
    public ContentError? BuildErrorOf(int index) => NameOf(index) is { } name && mBroken.TryGetValue(name, out ContentError? error) ? error : null;

    /// <summary>The template name of entry <paramref name="index"/> (the level's name), without building it; null for an empty or missing entry.</summary>
    public string? NameOf(int index) => (uint)index < (uint)levels.Count ? levels.Reference(index)?.Name : null;

    /// <summary>The par of entry <paramref name="index"/> (the fewest launches that win it), without building it; 0 when it has none.</summary>
    public int ParOf(int index) => (uint)index < (uint)levels.Count && levels.Reference(index) is { } entry ? entry.Setting(nameof(Level.par), 0) : 0;

    /// <summary>The index of the entry whose template has this name; -1 when there is none.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels.Reference(i) is { } entry && entry.Name == name) return i;
        }
        return -1;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(kInstance, this)) kInstance = null;
    }
}
