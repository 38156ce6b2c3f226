using Engine;

/// <summary>Sprites, the gray interface material and mixer groups applied by resource name once they arrive.</summary>
public static partial class BaseUtil
{
    private const string GrayMaterialName = "UI-DefaultGray";
    private const string AudioMixerName = "GameAudioMixer";

    /// <summary>Shows the sprite on the image; a sprite that cannot be had clears the image's sprite.</summary>
    public static void LoadSprite(string spriteName, Image image) =>
        ResourcesManager.Instance.LoadAsset<Sprite>(spriteName, loaded => image.sprite = loaded);

    public static void LoadSprite(string spriteName, Action<Sprite?> sprite) =>
        ResourcesManager.Instance.LoadAsset(spriteName, sprite);

    /// <summary>
    /// Turns the active images and texts under <paramref name="go"/> gray, or back; only graphics with
    /// the default material (or the gray one, going back) change, so custom materials survive.
    /// </summary>
    public static void SetGray(SceneObject go, bool isGray) =>
        ResourcesManager.Instance.LoadAsset<Material>(GrayMaterialName, gray =>
        {
            if (gray == null || !EngineObject.IsAlive(go))
            {
                return;
            }

            foreach (var graphic in go.GetComponentsInChildren<MaskableGraphic>(false))
            {
                var current = graphic.material;
                if (current == null)
                {
                    continue;
                }

                if (isGray && current == Material.DefaultUI)
                {
                    graphic.material = gray;
                }
                else if (!isGray && current == gray)
                {
                    graphic.material = Material.DefaultUI;
                }
            }
        });

    /// <summary>Sends the source's output to the first mixer group matching the path; no match changes nothing.</summary>
    public static void SetAudioMixer(string resName, AudioSource audioSource) =>
        ResourcesManager.Instance.LoadAsset<AudioMixer>(AudioMixerName, mixer =>
        {
            if (mixer == null)
            {
                return;
            }

            var groups = mixer.FindMatchingGroups(resName);
            if (groups.Length > 0 && groups[0] != null)
            {
                audioSource.outputAudioMixerGroup = groups[0];
            }
        });
}
