namespace Engine;

/// <summary>Advances every running tween once per frame; lives on a scene object of its own, kept across scene loads.</summary>
internal sealed class TweenDriver : Component
{
    private static TweenDriver? _instance;
    private readonly List<Tween> _tweens = [];

    public static void Add(Tween tween)
    {
        if (!IsAlive(_instance))
        {
            var host = new SceneObject(nameof(TweenDriver));
            Scene.DontDestroyOnLoad(host);
            _instance = host.AddComponent<TweenDriver>();
        }

        _instance._tweens.Add(tween);
    }

    protected internal override void Update()
    {
        // Tweens started by a completion join the list and wait for the next frame.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            try
            {
                tween.Advance(Time.DeltaTime);
            }
            catch (Exception e)
            {
                tween.Kill();
                Callbacks.Report(e, "Tween", tween.Target);
            }
        }

        _tweens.RemoveAll(static t => !t.IsActive);
    }
}
