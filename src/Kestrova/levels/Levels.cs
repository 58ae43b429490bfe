using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine.Scenes;

namespace Kestrova.Levels;

/// <summary>
/// The registry of level templates; a template's place in <see cref="levels"/> is its level index. Loading a level
/// replaces the running one by a fresh copy named exactly like its template.
/// </summary>
public sealed class Levels : Behaviour
{
    public List<Level?> levels = new();

    static Levels? kInstance;

    public static Levels? Instance => Singleton.Get(ref kInstance);

    public int Count => levels.Count;

    protected override void OnCreated()
    {
        kInstance = this;
        Game? game = Game.Instance;
        bool menuPresent = game is not null && game.mainMenu is not null && (game.mainMenu is not EngineObject menu || menu);
        if (!menuPresent && Level.Instance is null && levels.Count > 0) LoadLevel(0);
    }

    /// <summary>Replaces the running level by a fresh copy of entry <paramref name="index"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is not an entry of the list.</exception>
    public Level LoadLevel(int index)
    {
        Level? current = Level.Instance;
        if (current is not null) current.GameObject.Destroy();
        Game? game = Game.Instance;
        if (game is not null && game.levelUICollectorContainer) game.levelUICollectorContainer!.ClearList();
        if ((uint)index >= (uint)levels.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {levels.Count} levels.");
        Level template = levels[index] ?? throw new ArgumentOutOfRangeException(nameof(index), index, $"Level entry {index} is empty.");
        Level level = Scene!.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        level.mLevelsListIndex = index;
        level.GameObject.Name = template.GameObject.Name;
        level.Transform.LocalScale = Vector3.One;
        if (game is not null && game.IsInTutorialMode) game.SetToTutorialMode(level.StartTutorial());
        return level;
    }

    /// <summary>The index of the entry whose template has this name; -1 when there is none.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i] is { } entry && entry.GameObject.Name == name) return i;
        }
        return -1;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(kInstance, this)) kInstance = null;
    }
}
