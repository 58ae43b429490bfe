using System.Collections;
using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;

namespace Kestrova.Tools;

/// <summary>
/// Development bench that calibrates each ragdoll figure's launch factor: every figure of the registry is shot
/// straight up side by side, the apexes fix a target height, then each figure's force multiplier is searched (all
/// figures at once) until its apex lies within <see cref="maxDistanceToPass"/> of the target. The results are logged
/// and left as inactive copies of the templates carrying the found <c>forceModifier</c> (<see cref="Results"/>); the
/// search chatter goes to the debug level of the log, the results to the info level.
/// <see cref="trainKey"/> starts the calibration from the keyboard when set.
/// </summary>
public sealed class DollShootingTest : Behaviour
{
    public enum Mode { Custom = 0, Highest = 1, Lowest = 2 }

    public enum Type { CompleteMass = 0, MainMass = 1, NoMass = 2 }

    /// <summary>One figure under calibration.</summary>
    public sealed class DollInfo
    {
        public Doll? dollPrefab;
        public Doll? doll;
        public float previousDistanceToTarget;
        public float lastDistanceToTarget;
        public float lastForceMultiplicator = 0.5f;
        public bool trainingFinished;
        public float mass;
        public float height;
        public double iterationStep;
        public int iteration;
        public int index;
    }

    // ---- settings ----
    public Mode distanceMode = Mode.Custom;
    /// <summary>Spacing of the figures along x, and the target apex in <see cref="Mode.Custom"/>.</summary>
    public float distance = 10f;
    public float force = 100f;
    public float timeScale = 1f;
    public Type massType = Type.CompleteMass;
    public bool applyForceOnEveryRigidBody;
    public float maxDistanceToPass = 0.1f;
    public float iterationStep = 0.5f;
    public float iterationStepDecimatorMultiplicator = 0.5f;
    /// <summary>A development key that starts <see cref="Train"/>; None for no key.</summary>
    public Engine.Input.Key trainKey = Engine.Input.Key.None;

    // ---- state ----
    [NotSetting] public readonly List<DollInfo> shootedDolls = new();
    [NotSetting] public readonly List<Doll> results = new();
    [NotSetting] public float mTargetHeight;
    bool mResultsDone;

    public IReadOnlyList<Doll> Results => results;
    public bool Finished => mResultsDone;

    protected override void OnFrame()
    {
        if (trainKey != Engine.Input.Key.None && Scene is { } scene && scene.Input.GetKeyDown(trainKey)) Train();
    }

    // ---- operations ----

    public void Shoot() => Shoot(false);

    /// <summary>One measuring shot of every figure; without <paramref name="trainMode"/> the apexes are measured too.</summary>
    public void Shoot(bool trainMode)
    {
        Log.Debug("-----------Shooot-----------");
        shootedDolls.Clear();
        List<Doll> templates = Templates();
        for (int i = 0; i < templates.Count; i++)
        {
            if (templates[i] == null) continue;
            Doll copy = Spawn(templates[i], i);
            var info = new DollInfo { dollPrefab = templates[i], doll = copy, index = i, lastForceMultiplicator = 0.5f, iterationStep = iterationStep };
            info.mass = MassOf(copy);
            if (applyForceOnEveryRigidBody)
            {
                for (int b = 0; b < copy.rigidBodies2D.Length; b++)
                {
                    if (copy.rigidBodies2D[b] != null) copy.rigidBodies2D[b].AddRelativeForce(new Vector2(0f, force * info.mass));
                }
            }
            else if (copy.MainBody.IsAlive()) copy.MainBody.AddForce(new Vector2(0f, force * info.mass));
            shootedDolls.Add(info);
        }
        if (!trainMode) StartRoutine(CaptureMaxHeight(true));
    }

    /// <summary>The full calibration.</summary>
    public void Train()
    {
        mResultsDone = false;
        results.Clear();
        Time.TimeScale = timeScale;
        StartRoutine(TrainRoutine());
    }

    /// <summary>Logs the results once every figure is calibrated and leaves the inactive copies carrying them.</summary>
    public void CheckIfEverythingIsFinished()
    {
        int finished = 0;
        for (int i = 0; i < shootedDolls.Count; i++) if (shootedDolls[i].trainingFinished) finished++;
        Log.Debug("-----------Result------------");
        if (finished < shootedDolls.Count || mResultsDone) return;
        mResultsDone = true;
        for (int i = 0; i < shootedDolls.Count; i++)
        {
            DollInfo info = shootedDolls[i];
            Doll template = info.dollPrefab!;
            Log.Info(template.Name + " lastDistanceToTarget: " + info.lastDistanceToTarget + " calculated modifier: " + info.lastForceMultiplicator);
            Doll copy = Instantiate(template);
            copy.GameObject.SetActive(false);
            copy.GameObject.Name = template.Name;
            copy.forceModifier = info.lastForceMultiplicator;
            results.Add(copy);
        }
    }

    // ---- routines ----

    public IEnumerator CaptureMaxHeight(bool kill)
    {
        Log.Debug("CaptureMaxHeight");
        yield return Wait.Seconds(0.1f);
        int counter = 0;
        while (counter < shootedDolls.Count)
        {
            int before = counter;
            for (int i = 0; i < shootedDolls.Count; i++)
            {
                DollInfo info = shootedDolls[i];
                if (info.height != 0f) continue;
                Rigidbody2D? body = info.doll != null ? info.doll.MainBody : null;
                if (body == null)
                {
                    // a copy taken out by something else cannot be measured; count it so the bench does not wait for ever
                    Log.Warning("CaptureMaxHeight: the copy of figure " + info.index + " is gone before its apex.");
                    info.height = float.Epsilon;
                    counter += 1;
                    continue;
                }
                if (body.Velocity.Y > 0f) continue;
                float y = body.Position.Y;
                Log.Debug(info.doll!.Name + " mass: " + info.mass + " reached: " + y);
                info.height = y == 0f ? float.Epsilon : y;
                counter += 1;
                Log.Debug(counter.ToString());
                if (kill) Destroy(info.doll.GameObject);
            }
            yield return null;
            if (counter != before) Log.Debug(shootedDolls.Count + ">" + counter);
        }
        mTargetHeight = TargetHeight(distanceMode, distance, shootedDolls);
        if (distanceMode == Mode.Highest) Log.Debug("Max Height: " + mTargetHeight);
        else if (distanceMode == Mode.Lowest) Log.Debug("Min Height: " + mTargetHeight);
    }

    public IEnumerator TrainRoutine()
    {
        Log.Debug("-----------Initial Measuring Shoot-----------");
        Shoot(true);
        yield return CaptureMaxHeight(true);
        yield return null;
        for (int i = 0; i < shootedDolls.Count; i++) StartRoutine(TrainItemRoutine(shootedDolls[i]));
    }

    public IEnumerator TrainItemRoutine(DollInfo dollInfo)
    {
        Log.Debug("TrainItemRoutine");
        dollInfo.trainingFinished = false;
        while (true)
        {
            yield return ShootItem(dollInfo);
            if (dollInfo.trainingFinished)
            {
                CheckIfEverythingIsFinished();
                yield break;
            }
        }
    }

    /// <summary>One calibration shot of a figure with its next multiplier.</summary>
    public IEnumerator ShootItem(DollInfo dollInfo)
    {
        Doll copy = Spawn(dollInfo.dollPrefab!, dollInfo.index);
        dollInfo.doll = copy;
        float m = MassOf(copy);
        Log.Debug("Distance: " + dollInfo.lastDistanceToTarget + "  " + dollInfo.lastDistanceToTarget + " " + dollInfo.previousDistanceToTarget);
        dollInfo.lastForceMultiplicator = (float)NextMultiplier(dollInfo, iterationStepDecimatorMultiplicator);
        Log.Debug("multiplicator " + dollInfo.lastForceMultiplicator);
        Rigidbody2D? body = copy.MainBody;
        if (body.IsAlive()) body.AddForce(new Vector2(0f, force * m * dollInfo.lastForceMultiplicator));
        yield return Wait.Seconds(0.1f);
        while (body != null && body.Velocity.Y > 0f) yield return null;
        float y = body != null ? body.Position.Y : 0f;
        Log.Debug("iteration " + dollInfo.iteration + "   " + copy.Name + " mass: " + dollInfo.mass + " reached: " + y);
        dollInfo.height = y;
        dollInfo.previousDistanceToTarget = dollInfo.lastDistanceToTarget;
        dollInfo.lastDistanceToTarget = mTargetHeight - y;
        if (copy != null) Destroy(copy.GameObject);
        if (maxDistanceToPass >= MathF.Abs(dollInfo.lastDistanceToTarget)) dollInfo.trainingFinished = true;
        dollInfo.iteration += 1;
    }

    // ---- calculations ----

    /// <summary>
    /// The multiplier of a figure's next shot. The first two shots keep the starting value; afterwards the step is
    /// subtracted when the apex was above the target and added otherwise, and multiplied by the decimator first when
    /// the apex crossed the target or moved away from it.
    /// </summary>
    public static double NextMultiplier(DollInfo info, float decimator)
    {
        double k = info.lastForceMultiplicator;
        if (info.iteration < 2) return k;
        if (info.lastDistanceToTarget < 0f)
        {
            if (info.previousDistanceToTarget > info.lastDistanceToTarget) { Log.Debug("to high"); Log.Debug("recalculate, go down"); info.iterationStep *= decimator; }
            else { Log.Debug("to high"); Log.Debug("go down"); }
            return k - info.iterationStep;
        }
        if (info.previousDistanceToTarget > info.lastDistanceToTarget) { Log.Debug("to low"); Log.Debug("go up"); }
        else { Log.Debug("to low"); Log.Debug("recalculate, go up"); info.iterationStep *= decimator; }
        return k + info.iterationStep;
    }

    /// <summary>The target apex: <paramref name="distance"/>, or the highest or lowest measured apex.</summary>
    public static float TargetHeight(Mode mode, float distance, IReadOnlyList<DollInfo> measured)
    {
        if (mode == Mode.Custom || measured.Count == 0) return distance;
        float target = measured[0].height;
        for (int i = 1; i < measured.Count; i++)
        {
            target = mode == Mode.Highest ? MathF.Max(target, measured[i].height) : MathF.Min(target, measured[i].height);
        }
        return target;
    }

    // ---- helpers ----

    List<Doll> Templates() => Ragdolls.Instance is { } registry ? registry.ragdolls : [];

    Doll Spawn(Doll template, int index) => Instantiate(template, new Vector3(distance * index, 0f, 0f), Quaternion.Identity);

    float MassOf(Doll copy) => massType switch
    {
        Type.CompleteMass => copy.mass,
        Type.MainMass => copy.MainBody != null ? copy.MainBody.Mass : 1f,
        _ => 1f,
    };
}
