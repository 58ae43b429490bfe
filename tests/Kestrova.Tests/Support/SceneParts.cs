using System.Numerics;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Pooling;

namespace Kestrova.Tests.Support;

/// <summary>Pieces that test scenes built in code share: the main camera and an audio pool.</summary>
public static class SceneParts
{
    /// <summary>An orthographic main camera at (0, 0, −10).</summary>
    public static Camera MainCamera(Scene scene)
    {
        GameObject cameraObject = scene.CreateObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.isMainCamera = true;
        return camera;
    }

    /// <summary>
    /// An audio pool whose players are made from a plain template. <paramref name="configure"/> may add components to
    /// the pool's object before it joins the scene.
    /// </summary>
    public static AudioPool AudioPool(Scene scene, Action<GameObject>? configure = null)
    {
        var clipTemplate = new GameObject("AudioPlayer");
        clipTemplate.AddComponent<AudioSource>();
        clipTemplate.AddComponent<AudioPoolObject>();
        var poolObject = new GameObject("AudioPool");
        AudioPool pool = poolObject.AddComponent<AudioPool>();
        pool.prefab = clipTemplate.GetComponent<AudioPoolObject>();
        configure?.Invoke(poolObject);
        scene.Add(poolObject);
        return pool;
    }
}
