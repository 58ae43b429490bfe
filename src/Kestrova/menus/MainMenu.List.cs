using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tweening;
using Kestrova.Engine.UI;
using Velcrest.UI;

namespace Kestrova.Menus;

/// <summary>The main menu's list: building the entries and lines, the unlock state, the breathing frontier entry and the theme colours.</summary>
public sealed partial class MainMenu
{
    /// <summary>Builds the entries, lines and prestige entry once; the game calls it early when it needs the list.</summary>
    public void BuildList()
    {
        if (mBuilt) return;
        mBuilt = true;
        if (targetList.IsAlive()) mInitialScrollPosition = targetList.AnchoredY;
        Levels.Levels? registry = Levels.Levels.Instance;
        if (!registry.IsAlive() || !targetList.IsAlive() || !levelItemPrefab.IsAlive() || !linePrefab.IsAlive()) return;
        for (int i = 0; i < registry.Count; i++)
        {
            MenuLevelItem entry = CreateUnder(levelItemPrefab);
            HandScrollingTo(entry);
            if (entry.text.IsAlive()) entry.text.text = (i + 1).ToString(System.Globalization.CultureInfo.CurrentCulture);
            entry.GameObject.Name = "Level " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            entry.levelIndex = i;
            levelItems.Add(entry);
            if (i > 0) levelItems[i - 1].nextMenuLevelItem = entry;
            if (i < registry.Count - 1) lines.Add(CreateUnder(linePrefab));
        }
        lines.Add(CreateUnder(linePrefab));
        if (prestigeButtonPrefab.IsAlive())
        {
            MenuLevelItem prestige = CreateUnder(prestigeButtonPrefab);
            HandScrollingTo(prestige);
            prestige.GameObject.Name = "Prestige";
            prestige.Lock();
            prestigeButton = prestige.GetComponent<IPrestigeCounter>();
            mPrestigeEntryShowHide = prestige.GetComponent<JumpInJumpOut>();
            levelItems.Add(prestige);
        }
        if (jumpInJumpOut.IsAlive()) jumpInJumpOut.RescanForComponents();
        SetLockState();
    }

    public void SetRealUnlockCount() => mRealUnlockCount = Math.Min(mUnlockCount, LevelCount);

    /// <summary>Height of the open part of the list: the open entries and the lines between them.</summary>
    public float GetScrollHeight()
    {
        float entry = TemplateHeight(levelItemPrefab);
        if (mRealUnlockCount < 2) return entry;
        return entry * mUnlockCount + TemplateHeight(linePrefab) * (mUnlockCount - 1);
    }

    /// <summary>Fits the list to its open part and opens the entries and lines below the unlock count.</summary>
    public void SetLockState()
    {
        if (targetList.IsAlive()) targetList.SetHeight(GetScrollHeight());
        if (levelItems.Count < mRealUnlockCount)
        {
            mUnlockCount = 1;
            SetRealUnlockCount();
            if (levelItems.Count > 0) levelItems[0].Unlock();
            if (lines.Count > 0) lines[0].Unlock();
            return;
        }
        for (int i = 0; i < mUnlockCount && i < levelItems.Count; i++)
        {
            levelItems[i].Unlock();
            if (i < lines.Count) lines[i].Unlock();
        }
        PulseFrontier();
    }

    /// <summary>
    /// Sets how many entries are open (a stored count, or 0 for the prestige reset, which leaves only the first).
    /// Counts above the list are cut to it; every entry at or above the new count ends closed.
    /// </summary>
    public void SetUnlocked(int count)
    {
        BuildList(); // a stored count needs the list, whichever start runs first
        int n = LevelCount;
        if (count > n + 1) count = n + 1;
        if (count < 0) count = 0;
        int newCount = count == 0 ? 1 : count;
        if (count == 0 && levelItems.Count > 0) levelItems[0].ResetSuccess();
        for (int i = newCount; i < mUnlockCount; i++)
        {
            if (i < levelItems.Count) levelItems[i].Lock();
            if (i < lines.Count) lines[i].Lock();
        }
        // The entries below a stored count were won on the way there.
        for (int i = 0; count > 0 && i < newCount - 1 && i < levelItems.Count; i++) levelItems[i].SetSuccess();
        mUnlockCount = newCount;
        SetRealUnlockCount();
        if (mPrestigeEntryShowHide.IsAlive())
        {
            if (mUnlockCount > n) mPrestigeEntryShowHide.Show();
            else mPrestigeEntryShowHide.Hide();
        }
        SetLockState();
    }

    /// <summary>Opens one more entry (never beyond the prestige entry).</summary>
    public void UnlockNextLevel()
    {
        mUnlockCount = Math.Min(mUnlockCount + 1, LevelCount + 1);
        SetRealUnlockCount();
        SetLockState();
    }

    // ---- operations: colours ----

    /// <summary>Recolours the list, its lines and the decorative circles with the palette of a prestige count.</summary>
    public void ApplyNewColorTheme(int index)
    {
        mThemeIndex = index;
        MainMenuColorTemplates? templates = MainMenuColorTemplates.Instance;
        MainMenuColorTemplates.ColorPalette? palette = templates.IsAlive() ? templates.GetColorPaletteByIndex(index) : null;
        if (palette is null) return;
        for (int i = 0; i < lines.Count; i++)
        {
            Image? image = lines[i].image;
            if (image.IsAlive()) image.color = Dim(palette.raute, lines[i].IsLocked);
        }
        for (int i = 0; i < levelItems.Count; i++) levelItems[i].ApplyPalette(palette, levelItems[i].IsLocked);
        if (circleTopImage.IsAlive()) circleTopImage.color = palette.topCircle;
        if (circleBottomImage.IsAlive()) circleBottomImage.color = palette.lowerCircle;
        // The sky behind the menu and every level takes the theme's hue.
        Kestrova.Engine.Rendering.Camera? camera = Game.Instance.IsAlive() ? Game.Instance.mainCamera : null;
        ColorWizard? wizard = ColorWizard.Instance;
        if (wizard.IsAlive() && camera.IsAlive()) wizard.ApplySky(camera, palette.sky == Color.white ? palette.raute : palette.sky);
    }

    // The newest open level entry breathes gently; the one before it stops.
    void PulseFrontier()
    {
        MenuLevelItem? frontier = mUnlockCount - 1 < LevelCount && mUnlockCount - 1 < levelItems.Count ? levelItems[mUnlockCount - 1] : null;
        if (ReferenceEquals(frontier, mPulsing)) return;
        mPulse?.Kill();
        mPulse = null;
        if (mPulsing.IsAlive()) mPulsing.Transform.LocalScale = Vector3.One;
        mPulsing = frontier;
        if (!frontier.IsAlive() || frontierPulseScale <= 1f) return;
        mPulse = frontier.Transform.TweenScale(frontierPulseScale, frontierPulseTime).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
    }

    void HandScrollingTo(MenuLevelItem entry)
    {
        ButtonScrollRectDrag? drag = entry.buttonScrollRectDrag;
        if (!drag.IsAlive()) return;
        drag.targetScrollRect = scrollRect;
        drag.scrollHelper = scrollHelper;
    }

    T CreateUnder<T>(T template) where T : Component
    {
        T copy = Scene!.Instantiate(template, targetList!.Transform);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        return copy;
    }

    static float TemplateHeight(Component? template)
    {
        RectTransform? rect = template.IsAlive() ? template.GetComponent<RectTransform>() : null;
        return rect.IsAlive() ? rect.SizeDelta.Y : 0f;
    }

    Color Dim(Color color, bool locked) => locked ? color.Brightness(lockBrigthness) : color;
}
