using Engine;

/// <summary>
/// Base of services that are components: the first access adopts a component already in the
/// scene or creates one on a scene object named after the type, kept across scene loads.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : Component, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            // A destroyed component still answers through old references, so only the alive test counts.
            if (EngineObject.IsAlive(_instance) && EngineObject.IsAlive(_instance.SceneObject))
            {
                return _instance;
            }

            var component = Scene.FindFirstObjectOfType<T>()
                ?? new SceneObject(typeof(T).FullName!).AddComponent<T>();
            if (Device.IsPlaying)
            {
                Scene.DontDestroyOnLoad(component.SceneObject);
            }

            _instance = component;
            return component;
        }
    }
}
